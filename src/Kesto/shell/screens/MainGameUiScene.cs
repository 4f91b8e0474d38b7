using System.Globalization;
using Engine;
using Engine.Animation;
using Engine.Core;
using Engine.Streams;
using Engine.UI.Typography;
using ZQ;

namespace Kesto;

/// <summary>The game UI scene's controller: the screens of each state, the stacked count, the level bar, the level-up cue and the drag area.</summary>
public sealed class MainGameUiScene : SingletonComponent<MainGameUiScene>
{
    /// <summary>The level-up animation's state.</summary>
    public const string LevelUpState = "Main";

    /// <summary>The level-up animation's banner, under its animator.</summary>
    public const string LevelUpBanner = "Banner";

    /// <summary>The counter's animation state, played on each new count.</summary>
    public const string CountPopState = "Pop";

    /// <summary>Which UI object belongs to which state.</summary>
    public UISetting[] settings = [];

    /// <summary>The stacked count of the running game.</summary>
    public Text? count;

    /// <summary>The level bar.</summary>
    public ProgressUI? progress;

    /// <summary>The level-up animation, state "Main".</summary>
    public Animator? levelUpAnime;

    /// <summary>Makes the counter pop on each new count; none leaves it still.</summary>
    public Animator? countAnime;

    [Stored]
    private TitleUI? title;

    [Stored]
    private MainUI? main;

    [Stored]
    private ResultUI? result;

    [Stored]
    private DragUI? drag;

    /// <summary>The title screen.</summary>
    public TitleUI Title { get => title ?? throw Missing(nameof(Title)); set => title = value; }

    /// <summary>The in-game screen.</summary>
    public MainUI Main { get => main ?? throw Missing(nameof(Main)); set => main = value; }

    /// <summary>The result screen.</summary>
    public ResultUI Result { get => result ?? throw Missing(nameof(Result)); set => result = value; }

    /// <summary>The drag area; the game flow shows and hides its object.</summary>
    public DragUI Drag { get => drag ?? throw Missing(nameof(Drag)); set => drag = value; }

    /// <summary>The state whose screens show; none before the first change.</summary>
    public GameState? State { get; private set; }

    private ProgressUI Progress => progress ?? throw Missing(nameof(progress));

    /// <summary>Wires the screens, once per load of the game scene.</summary>
    public void Init()
    {
        var model = MainGameModel.Instance;
        Result.Init();
        model.ObserveEveryValueChanged(m => m.Level)
            .Subscribe(level => Progress.Initialize(level, PlayModel.CountPerLevel))
            .AddTo(this);
        // The title's best score is shown at once and follows the model after each game.
        ShowBestScore(model.BestScore);
        model.ObserveEveryValueChanged(m => m.BestScore).Subscribe(ShowBestScore).AddTo(this);
        Progress.SetBarValue(0);
        model.OnLevelupAsObservable()
            .Subscribe(_ =>
            {
                // At once, so the count that raised the level fills the new level's bar.
                Progress.Initialize(model.Level, PlayModel.CountPerLevel);
                SoundManager.Instance?.PlaySE(SEName.Levelup);
                levelUpAnime?.Play(LevelUpState, 0, 0f);
            })
            .AddTo(this);
        Drag.Initialize();
    }

    /// <summary>Shows the objects of <paramref name="state"/> and hides the others.</summary>
    public void ChangeState(GameState state)
    {
        State = state;
        foreach (var s in settings)
            s.Object?.SetActive(s.State == state);
        // A level risen by the game's last pancake would still be showing its banner over the result card.
        if (state != GameState.Main)
            HideLevelUp();
    }

    private void HideLevelUp()
    {
        if (levelUpAnime == null || !levelUpAnime.IsPlaying(LevelUpState))
            return;
        levelUpAnime.Stop();
        levelUpAnime.Transform.Find(LevelUpBanner)?.SceneObject.SetActive(false);
    }

    /// <summary>Shows the stacked count and its share of the present level on the bar.</summary>
    public void SetCount(int count)
    {
        Progress.SetBarValue(count % PlayModel.CountPerLevel);
        var label = this.count ?? throw Missing(nameof(this.count));
        var text = count.ToString(CultureInfo.InvariantCulture);
        var changed = label.Content != text;
        label.Content = text;
        if (changed && count > 0)
            countAnime?.Play(CountPopState, 0, 0f);
    }

    private void ShowBestScore(int best)
    {
        var t = Title;
        if (t.bestScore != null)
            t.bestScore.Content = best.ToString(CultureInfo.InvariantCulture);
        // A first game has no score to beat yet.
        t.bestObject?.SetActive(best > 0);
    }

    private static InvalidOperationException Missing(string member) => new($"The game UI's {member} is not set.");

    /// <summary>One UI object that belongs to a state.</summary>
    public sealed class UISetting
    {
        public GameState State;
        public SceneObject? Object;
    }
}
