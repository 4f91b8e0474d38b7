namespace Engine.Core;

/// <summary>The platform the app runs on: one of the desktops here; the phone and web players are named for content built for them.</summary>
public enum RuntimePlatform
{
    LinuxDesktop,
    WindowsDesktop,
    MacOSDesktop,
    IPhonePlayer,
    Android,
    WebGLPlayer,
}
