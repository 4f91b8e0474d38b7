using System.Reflection;

namespace Sdk.Bridges;

/// <summary>What the phone's package manager reports about the app, read on the desktop from the app's assembly.</summary>
public static class AppInfoBridge
{
    /// <summary>The version name: the assembly's informational version without build metadata ("0.1.0", not "0.1.0+1a2b3c").</summary>
    /// <remarks>The build adds the source revision after a "+"; a phone's version name has none, and labels show it as is.</remarks>
    public static string GetVersionName(Assembly app)
    {
        ArgumentNullException.ThrowIfNull(app);
        var informational = app.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(informational))
        {
            var plus = informational.IndexOf('+', StringComparison.Ordinal);
            return plus >= 0 ? informational[..plus] : informational;
        }
        return app.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
