using System.Reflection;

namespace Engine.Core;

/// <summary>What the app knows of itself: its version name and the platform it runs on.</summary>
/// <remarks>
/// The version is set once for the whole build (Directory.Build.props), so the engine's own assembly carries the
/// app's version and every layer reads the same name from here.
/// </remarks>
public static class AppInfo
{
    private static readonly Lazy<string> Version = new(() => GetVersionName(typeof(AppInfo).Assembly));

    /// <summary>The app's version name ("0.1.0").</summary>
    public static string VersionName => Version.Value;

    /// <summary>The platform the process runs on.</summary>
    /// <exception cref="PlatformNotSupportedException">Not Linux, Windows or macOS.</exception>
    public static RuntimePlatform Platform =>
        OperatingSystem.IsLinux() ? RuntimePlatform.LinuxDesktop
        : OperatingSystem.IsWindows() ? RuntimePlatform.WindowsDesktop
        : OperatingSystem.IsMacOS() ? RuntimePlatform.MacOSDesktop
        : throw new PlatformNotSupportedException("The app runs on Linux, Windows and macOS desktops.");

    /// <summary>The version name of <paramref name="assembly"/>: its informational version without build metadata ("0.1.0", not "0.1.0+1a2b3c").</summary>
    /// <remarks>The build adds the source revision after a "+"; a phone's version name has none, and labels show it as is.</remarks>
    public static string GetVersionName(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(informational))
        {
            var plus = informational.IndexOf('+', StringComparison.Ordinal);
            return plus >= 0 ? informational[..plus] : informational;
        }
        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
