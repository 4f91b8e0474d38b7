using Engine.Core;
using Engine.Streams;
using Engine.UI.Typography;

namespace Kesto;

/// <summary>The player's rank on the result card ("#12 of 340"), shown once the game server has given it.</summary>
/// <remarks>Hidden offline and while a new best's rank is on its way; it follows the online mode's rank as answers come.</remarks>
public sealed class ResultRankUI : Behaviour
{
    /// <summary>The badge the rank shows in; hidden while there is none.</summary>
    public SceneObject? badge;

    /// <summary>The rank's text.</summary>
    public Text? label;

    /// <summary>Whether a rank shows.</summary>
    public bool IsShown => (badge ?? label?.SceneObject)?.ActiveSelf ?? false;

    protected override void Start()
    {
        var online = OnlineManager.Instance;
        Show(online.Rank);
        online.OnRankAsObservable().Subscribe(Show).AddTo(this);
    }

    private void Show(RankInfo? rank)
    {
        if (label == null)
            return;
        label.Content = rank?.ToString() ?? "";
        (badge ?? label.SceneObject).SetActive(rank != null);
    }
}
