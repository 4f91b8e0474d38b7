using Engine.Core;
using Engine.Diagnostics;

namespace Sdk.Social;

/// <summary>The social SDK on the desktop: initialisation and app activation, both written to the engine log.</summary>
/// <remarks>Nothing to connect to on the desktop, so initialisation completes inside the call. Main thread.</remarks>
public static class SocialSdk
{
    static SocialSdk() => ProcessStatics.Register(Reset);

    /// <summary>True once <see cref="Initialize"/> has run.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>The number of app activations reported since start.</summary>
    public static int ActivationCount { get; private set; }

    /// <summary>Initialises the SDK, then calls <paramref name="onInitialized"/>.</summary>
    public static void Initialize(Action? onInitialized = null)
    {
        if (IsInitialized)
            Log.Info("Social SDK: already initialised.");
        else
            Log.Info("Social SDK: initialized");
        IsInitialized = true;
        onInitialized?.Invoke();
    }

    /// <summary>Reports that the app was activated; ignored with a warning before <see cref="Initialize"/>.</summary>
    public static void ActivateApp()
    {
        if (!IsInitialized)
        {
            Log.Warning("Social SDK: app activation reported before initialisation; ignored.");
            return;
        }
        ActivationCount++;
        Log.Info("Social SDK: app activated");
    }

    /// <summary>Forgets the state, as in a fresh process; for tests.</summary>
    public static void Reset()
    {
        IsInitialized = false;
        ActivationCount = 0;
    }
}
