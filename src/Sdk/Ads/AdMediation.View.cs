using Engine.Core;

namespace Sdk.Ads;

public static partial class AdMediation
{
    private static HouseAdView? view;

    /// <summary>Seconds of game time until the rewarded video on screen ends; 0 when none plays or it has ended.</summary>
    public static double RewardedVideoSecondsLeft =>
        ShownAdvert == AdFormat.RewardedVideo && !rewardEarned && GameEngine.HasCurrent
            ? Math.Max(0, rewardedEndsAt - GameEngine.Current.Time.Time)
            : 0;

    /// <summary>The house-advert view of the running engine, if one has been built.</summary>
    internal static HouseAdView? View => view != null && !view.IsDestroyed ? view : null;

    // Where the app asks for them the adverts are drawn on the UI toolkit; elsewhere only the state runs.
    private static void RefreshView()
    {
        if (!GameEngine.HasCurrent)
            return;
        var engine = GameEngine.Current;
        var current = View;
        if (current != null && current.SceneObject.Engine != engine)
            current = null;
        if (current == null)
        {
            if (!Settings.DrawHouseAdverts || engine.IsDisposed || (!IsBannerVisible && ShownAdvert == null))
                return;
            current = view = HouseAdView.Create();
        }
        current.Mirror();
    }

    private static void CloseView()
    {
        if (View is { } v && !v.SceneObject.Engine.IsDisposed)
            SceneObject.Destroy(v.SceneObject);
        view = null;
    }
}
