using System.Reflection;
using Engine.Core;

namespace Sdk.Bridges;

/// <summary>What the phone's package manager reports about the app, read on the desktop from the app's assembly.</summary>
public static class AppInfoBridge
{
    /// <summary>The app's version name, as every layer reads it.</summary>
    public static string VersionName => AppInfo.VersionName;

    /// <summary>The version name of <paramref name="app"/>: its informational version without build metadata ("0.1.0", not "0.1.0+1a2b3c").</summary>
    public static string GetVersionName(Assembly app) => AppInfo.GetVersionName(app);
}
