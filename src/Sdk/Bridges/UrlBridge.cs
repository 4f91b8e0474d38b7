using System.ComponentModel;
using System.Diagnostics;
using System.Net;
using System.Text;
using Engine.Core;
using Engine.Diagnostics;

namespace Sdk.Bridges;

/// <summary>Opens web addresses in the desktop's browser, and escapes text for a query string.</summary>
/// <remarks>
/// Only absolute http and https addresses are opened; anything else is refused and logged. The address goes to the
/// desktop's opener (xdg-open, open or explorer) as one argument of its own, never through a shell, so no character in it
/// can become a command or an option.
/// </remarks>
public static class UrlBridge
{
    /// <summary>The program that opens an address on this desktop.</summary>
    public static string OpenerName =>
        OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>Starts the opener; replaced by tests so that no browser opens.</summary>
    internal static Func<ProcessStartInfo, bool> StartProcess { get; set; } = Start;

    static UrlBridge() => ProcessStatics.Register(() => StartProcess = Start);

    /// <summary>Escapes <paramref name="text"/> for a query string: UTF-8, form style (a space becomes "+").</summary>
    public static string Escape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return WebUtility.UrlEncode(text);
    }

    /// <summary>Opens <paramref name="url"/> in the browser if it is an absolute http or https address.</summary>
    /// <returns>Whether the opener was started; a refused address or a missing opener is logged as an error.</returns>
    public static bool OpenUrl(string url)
    {
        if (!TryParse(url, out var uri))
        {
            Log.Error($"Refused to open \"{Printable(url)}\": only absolute http and https addresses are opened.");
            return false;
        }
        return StartProcess(OpenerFor(uri));
    }

    /// <summary>The opener's start information for an accepted address: the address, escaped, as its only argument.</summary>
    internal static ProcessStartInfo OpenerFor(Uri uri)
    {
        var start = new ProcessStartInfo(OpenerName) { UseShellExecute = false };
        start.ArgumentList.Add(uri.AbsoluteUri);
        return start;
    }

    internal static bool TryParse(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var parsed))
            return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(parsed.Host))
            return false;
        uri = parsed;
        return true;
    }

    private static bool Start(ProcessStartInfo start)
    {
        try
        {
            // The browser outlives the opener; nothing waits for either.
            using var process = Process.Start(start);
            if (process != null)
                return true;
            Log.Error($"The address could not be opened: {start.FileName} did not start.");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Error($"The address could not be opened with {start.FileName}: {e.Message}");
        }
        return false;
    }

    /// <summary>The address as a log line may show it: control characters escaped, so that it cannot forge lines.</summary>
    private static string Printable(string? url)
    {
        if (url == null)
            return "(none)";
        var sb = new StringBuilder(url.Length);
        foreach (var c in url)
        {
            if (char.IsControl(c))
                sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else
                sb.Append(c);
        }
        return sb.ToString();
    }
}
