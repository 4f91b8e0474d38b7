namespace Engine.Core;

/// <summary>The desktop platform the app runs on.</summary>
public enum RuntimePlatform
{
    LinuxDesktop,
    WindowsDesktop,
    MacOSDesktop,
}
