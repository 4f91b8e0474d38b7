using Engine.Core;
using Sdk.Ads;
using ZQ;

namespace Kesto.Tests;

/// <summary>A headless engine with the SDK stand-ins, and the monetization managers' process-wide state fresh before and after.</summary>
internal sealed class MonetizationHost : IDisposable
{
    public MonetizationHost(bool debugMode = true, bool registerTemplates = true)
    {
        // The host resets every process-wide state first.
        Sdk = new SdkHost();
        BasicConfig.DebugModeOverride = debugMode;
        if (registerTemplates)
            new KestoTemplates(Sdk.Engine.Resources).Register();
    }

    public SdkHost Sdk { get; }

    public double Now => Sdk.Now;

    public AdNetworkManager Ads => AdNetworkManager.Instance;

    /// <summary>The lines of the framework's in-memory log so far.</summary>
    public static IReadOnlyList<string> DebugLines => ZQDebug.BasicLogObject.Logs.ToArray();

    /// <summary>The lines of the ad manager's event log.</summary>
    public IReadOnlyList<string> AdLog => Ads.DebutText.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public void Step(int frames = 1) => Sdk.Step(frames);

    public void StepSeconds(float seconds) => Sdk.StepSeconds(seconds);

    /// <summary>Initialises the ad manager with injected settings and lets the first interstitial load.</summary>
    public AdNetworkManager InitializeAds(Action<AdSettings>? configure = null, bool waitForInterstitial = true)
    {
        // The game's reward, as the app sets it when it configures the house adverts.
        AdMediation.Settings.Reward = HouseAdverts.Reward;
        configure?.Invoke(AdMediation.Settings);
        Ads.Initialize();
        if (waitForInterstitial)
            StepSeconds(AdMediation.Settings.LoadLatencySeconds + 0.05f);
        return Ads;
    }

    public void Dispose()
    {
        Sdk.Dispose();
        ProcessStatics.ResetAll();
    }
}
