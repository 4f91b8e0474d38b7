using Sdk.Social;
using ZQ;

namespace Kesto;

/// <summary>The start-up scene's controller: tracking consent, adverts, analytics and the social SDK, then the game scene.</summary>
public sealed class BootScene : BaseScene
{
    /// <summary>Runs the boot sequence and changes to the game scene; it never reports itself loaded.</summary>
    public override void Initialize(Action? callBackOnLoaded)
    {
        ATTManager.Instance.Initialize(() =>
        {
            AdNetworkManager.Instance.Initialize();
            // A tester's "hide adverts" lasts for the run, through returns to the title and reboots.
            AdNetworkManager.Instance.LoadBanner(() =>
            {
                if (!MainGameModel.IsHideBanner)
                    AdNetworkManager.Instance.ShowBanner();
            });
            EventAnalyticsManager.Initialize(EventAnalyticsManager.SendBootEvent);
            if (!BasicConfig.Instance.IsDebugMode)
                SocialSdk.Initialize(SocialSdk.ActivateApp);
            ProgressionAnalyticsManager.Initialize();
            ProgressionAnalyticsManager.SendBootEvent();
            (SceneLoader.Instance ?? throw new InvalidOperationException("The scene loader was not created at start-up."))
                .ChangeScene(SceneName.MainGame);
        });
    }
}
