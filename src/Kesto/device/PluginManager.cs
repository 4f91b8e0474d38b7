using Sdk.Bridges;

namespace Kesto;

/// <summary>The phone's clipboard, the app's version name and sharing text to a social network or a messaging app.</summary>
public static class PluginManager
{
    /// <summary>Puts <paramref name="text"/> on the system clipboard.</summary>
    public static void SetClipBoard(string text) => ClipboardBridge.SetText(text);

    /// <summary>The app's version name, as the system reports it.</summary>
    public static string GetBundleVersion() => AppInfoBridge.VersionName;

    /// <summary>Opens the social network's compose page with <paramref name="text"/> filled in; <paramref name="path"/> is not used.</summary>
    public static void PostToTwitter(string text, string path) =>
        UrlBridge.OpenUrl(Site(DefineConfig.Instance.socialNetworkUrl) + "/intent/tweet?text=" + UrlBridge.Escape(text));

    /// <summary>Opens the messaging service's share page with <paramref name="text"/>.</summary>
    public static void PostTextToLine(string text) =>
        UrlBridge.OpenUrl(Site(DefineConfig.Instance.messagingUrl) + "/R/msg/text/?" + UrlBridge.Escape(text));

    /// <summary>Sharing an image to the messaging app is not offered; does nothing.</summary>
    public static void PostImageToLine(string path)
    {
    }

    private static string Site(string url) => url.TrimEnd('/');
}
