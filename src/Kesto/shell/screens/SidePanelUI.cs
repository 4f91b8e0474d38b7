using System.Globalization;
using Engine.Core;
using Engine.UI;
using Engine.UI.Typography;
using Engine.UI.Widgets;

namespace Kesto;

/// <summary>The quiet panel in the empty right third of a wide window during play: the best score, the next look or
/// backdrop to unlock with its progress, and the player's rank when the game is online.</summary>
/// <remarks>
/// It shows only while the window is wider than tall. Its texts are set when a game starts (and the rank when it
/// changes); during play only the progress bar moves, and the best follows the counter's own text once passed, so a
/// landing allocates nothing here.
/// </remarks>
public sealed class SidePanelUI : Behaviour
{
    public SceneObject? panel;
    public Text? best;
    public Text? nextTitle;
    public Text? nextRule;
    public Image? nextFill;
    public SceneObject? nextRow;
    public SceneObject? rankRow;
    public Text? rank;

    /// <summary>The card's height with every row, and the parts of it the rank row and the next-unlock row take.</summary>
    public float fullHeight = 420f;
    public float rankHeight = 90f;
    public float nextHeight = 168f;

    /// <summary>The counter, whose text the best shows once the game has passed it.</summary>
    public Text? count;

    private PlayModel? play;
    private int bestAtStart;
    private int catalogVersion = -1;
    private UnlockRule? nextUnlock;
    private int savedRun;
    private RankInfo? shownRank;
    private bool rankShown;

    /// <summary>The title of the next unlock the panel shows; empty when everything is unlocked.</summary>
    public string NextTitle => nextTitle?.Content ?? "";

    protected override void LateUpdate()
    {
        var wide = Engine.Screen.Width > Engine.Screen.Height;
        if (panel != null && panel.ActiveSelf != wide)
            panel.SetActive(wide);
        var model = MainGameModel.Instance;
        if (model.Play != play || LookCatalog.Instance.Version != catalogVersion)
            NewGame(model);
        if (!wide || play == null)
            return;
        if (play.Count > bestAtStart && count != null && best != null && !ReferenceEquals(best.Content, count.Content))
            best.Content = count.Content;
        if (nextUnlock != null && nextFill != null)
        {
            var progress = Progress(nextUnlock, play);
            nextFill.FillAmount = Math.Clamp(progress, 0f, 1f);
            // Reached in this game (it unlocks when the game ends): the panel moves on to the one after.
            if (progress >= 1f)
                ChooseNext(play);
        }
        ShowRank();
    }

    private void NewGame(MainGameModel model)
    {
        play = model.Play;
        bestAtStart = model.BestScore;
        var save = GameManager.Instance.UserSaveData;
        savedRun = save.BestPerfectRun;
        best?.Content = bestAtStart.ToString(CultureInfo.InvariantCulture);
        ChooseNext(null);
    }

    /// <summary>The locked entry nearest to being unlocked, leaving out those <paramref name="game"/> has already reached.</summary>
    private void ChooseNext(PlayModel? game)
    {
        var catalog = LookCatalog.Instance;
        catalogVersion = catalog.Version;
        nextUnlock = null;
        var title = "";
        var nearest = -1f;
        foreach (var look in catalog.Looks)
            Consider(look.Record.unlock, LookCatalog.LookPrefix + look.Record.id, look.Record.title);
        foreach (var backdrop in catalog.Backdrops)
            Consider(backdrop.Record.unlock, LookCatalog.BackdropPrefix + backdrop.Record.id, backdrop.Record.title);
        nextRow?.SetActive(nextUnlock != null);
        Fit();
        nextTitle?.Content = title;
        nextRule?.Content = nextUnlock?.Describe() ?? "";

        void Consider(UnlockRule rule, string name, string entryTitle)
        {
            if (rule.kind == UnlockRule.None || catalog.IsUnlocked(rule, name))
                return;
            var progress = Progress(rule, game);
            // The nearest; between equals, the one asking least.
            if (progress < 1f && (progress > nearest || (progress == nearest && rule.value < nextUnlock!.value)))
            {
                nearest = progress;
                nextUnlock = rule;
                title = entryTitle;
            }
        }
    }

    /// <summary>How far the player is towards <paramref name="rule"/>, counting the game in play.</summary>
    private float Progress(UnlockRule rule, PlayModel? game) => rule.value <= 0 ? 1f : rule.kind switch
    {
        UnlockRule.Best => (float)Math.Max(bestAtStart, game?.Count ?? 0) / rule.value,
        UnlockRule.PerfectRun => (float)Math.Max(savedRun, game?.BestPerfectRun ?? 0) / rule.value,
        _ => 0f,
    };

    private void ShowRank()
    {
        var online = OnlineManager.HasInstance ? OnlineManager.Instance : null;
        var current = online is { IsOn: true } ? online.Rank : null;
        if (rankShown && current == shownRank)
            return;
        rankShown = true;
        shownRank = current;
        rankRow?.SetActive(current != null);
        Fit();
        if (current is { } r)
            rank?.Content = r.ToString();
    }

    /// <summary>The card is as tall as the rows it shows; with nothing left to unlock the rank row moves up into the
    /// next-unlock row's place.</summary>
    private void Fit()
    {
        if (panel == null)
            return;
        var withNext = nextRow?.ActiveSelf ?? false;
        var withRank = rankRow?.ActiveSelf ?? false;
        var rect = RectTransform.Of(panel);
        rect.SizeDelta = rect.SizeDelta with { Y = fullHeight - (withNext ? 0f : nextHeight) - (withRank ? 0f : rankHeight) };
        if (rankRow != null)
        {
            var row = RectTransform.Of(rankRow);
            row.AnchoredPosition = row.AnchoredPosition with { Y = withNext ? 0f : nextHeight };
        }
    }
}
