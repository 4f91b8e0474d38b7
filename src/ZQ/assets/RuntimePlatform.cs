namespace ZQ.AssetBundle;

/// <summary>The player platforms that have package folders of their own.</summary>
public enum RuntimePlatform
{
    Unknown = 0,
    IPhonePlayer,
    Android,
    WebGLPlayer,
    OSXPlayer,
    WindowsPlayer,
    LinuxPlayer,
}
