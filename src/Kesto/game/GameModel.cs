using System.Numerics;
using Engine.Core;

namespace Kesto;

/// <summary>The app's static shared settings: the screen sizes the layouts are designed for and the server's endpoints.</summary>
public static class GameModel
{
    static GameModel() => ProcessStatics.Register(() =>
    {
        ResourceServerAddress = WebviewServerAddress = ResourceVersion = null;
        IsTutorialEnd = false;
        PolicyVersion = -1;
    });

    /// <summary>The screen size the layouts are designed for, long side first.</summary>
    public static Vector2 IdealScreenSize { get; } = new(1334, 750);

    /// <summary>The widest screen the layouts support, long side first.</summary>
    public static Vector2 MaxScreenSize { get; } = new(1624, 750);

    /// <summary>The longest screen side, in pixels, that the app renders at.</summary>
    public const int MaxResolutionSize = 1920;

    public static float IdealAspectRate => IdealScreenSize.X / IdealScreenSize.Y;

    // The small margin lets a screen of exactly the widest supported shape count as supported despite rounding.
    public static float MaxAspectRate => MaxScreenSize.X / MaxScreenSize.Y + 0.001f;

    /// <summary>The content server's endpoint, from the server's gate response.</summary>
    public static string? ResourceServerAddress { get; set; }

    /// <summary>The web-page server's endpoint, from the server's gate response.</summary>
    public static string? WebviewServerAddress { get; set; }

    /// <summary>The content version, from the server's gate response.</summary>
    public static string? ResourceVersion { get; set; }

    /// <summary>Takes the content server, the web-page server and the content version from the gate's answer.</summary>
    public static void SetServerData(ZQ.Network.GateOpen.ResponseBody.BasicData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ResourceServerAddress = data.EpRes;
        WebviewServerAddress = data.EpWebview;
        ResourceVersion = data.ResVer;
        // The looks come from that server and version from now on, downloaded in the background.
        if (!string.IsNullOrWhiteSpace(data.EpRes))
            LookCatalog.Instance.UseServer(data.EpRes, data.ResVer);
    }

    public static bool IsTutorialEnd { get; set; }

    /// <summary>The version of the accepted policy; −1 when none has been accepted.</summary>
    public static int PolicyVersion { get; set; } = -1;
}
