using Engine.Diagnostics;

namespace Sdk.Social;

/// <summary>The social SDK on the desktop: initialisation and app activation are written to the engine log.</summary>
public static class SocialSdk
{
    /// <summary>Initialises the SDK, then calls <paramref name="onInitialized"/>.</summary>
    public static void Initialize(Action? onInitialized = null)
    {
        Log.Info("Social SDK: initialized");
        onInitialized?.Invoke();
    }

    /// <summary>Reports that the app was activated.</summary>
    public static void ActivateApp() => Log.Info("Social SDK: app activated");
}
