using System.Globalization;
using System.Reactive.Linq;
using Engine;
using Engine.Core;
using Engine.Streams;
using ZQ;

namespace Kesto;

/// <summary>The game UI scene's controller: the screens of each state, the stacked count, the level-up cue and the drag area.</summary>
public sealed class MainGameUiScene : SingletonComponent<MainGameUiScene>
{
    /// <summary>Which UI object belongs to which state.</summary>
    public UISetting[] settings = [];

    [Stored]
    private SceneObject? title;

    [Stored]
    private MainUI? main;

    [Stored]
    private ResultUI? result;

    [Stored]
    private DragUI? drag;

    /// <summary>The title screen.</summary>
    public SceneObject Title { get => title ?? throw Missing(nameof(Title)); set => title = value; }

    /// <summary>The in-game screen.</summary>
    public MainUI Main { get => main ?? throw Missing(nameof(Main)); set => main = value; }

    /// <summary>The result screen.</summary>
    public ResultUI Result { get => result ?? throw Missing(nameof(Result)); set => result = value; }

    /// <summary>The drag area; the game flow shows and hides its object.</summary>
    public DragUI Drag { get => drag ?? throw Missing(nameof(Drag)); set => drag = value; }

    /// <summary>The counter's text.</summary>
    public string CountText { get; private set; } = "";

    /// <summary>Wires the screens, once per load of the game scene.</summary>
    public void Init()
    {
        Result.Init();
        MainGameModel.Instance.OnLevelupAsObservable()
            .Subscribe(_ => SoundManager.Instance?.PlaySE(SEName.Levelup))
            .AddTo(this);
        Drag.Initialize();
    }

    /// <summary>Shows the objects of <paramref name="state"/> and hides the others.</summary>
    public void ChangeState(GameState state)
    {
        foreach (var s in settings)
            s.Object?.SetActive(s.State == state);
    }

    /// <summary>Shows the stacked count.</summary>
    public void SetCount(int count) => CountText = count.ToString(CultureInfo.InvariantCulture);

    private static InvalidOperationException Missing(string member) => new($"The game UI's {member} is not set.");

    /// <summary>One UI object that belongs to a state.</summary>
    public sealed class UISetting
    {
        public GameState State;
        public SceneObject? Object;
    }
}
