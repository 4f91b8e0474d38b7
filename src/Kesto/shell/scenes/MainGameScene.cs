using System.Reactive.Disposables;
using System.Reactive.Linq;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Scenes;
using Engine.Streams;

namespace Kesto;

/// <summary>The game scene's controller: loads the UI scene beside itself, then runs the Title, Main and Result states.</summary>
public sealed class MainGameScene : BaseScene
{
    public FallObjectManager? fallObjectManager;
    public DishController? dish;
    public Transform? dishStartPoint;
    public Transform? towerMaxPoint;
    public EndLineController? endLine;
    public CameraManager? cameraManager;
    public LandingJuice? juice;

    /// <summary>The music of a game in play, under "Sound/BGM/".</summary>
    public const string MusicName = "Main";

    /// <summary>The title's calmer music, under "Sound/BGM/".</summary>
    public const string TitleMusicName = "Title";

    /// <summary>How far below the end line's top a frozen pancake must lie to leave the physics world: more than a
    /// tilted pancake's reach, so a loose one sliding down the tower is in the zone before it could miss a body.</summary>
    private const float BuryMargin = 2f;

    private readonly CompositeDisposable stateDisposable = new();

    /// <summary>The state the scene is in; none until the scene has loaded.</summary>
    public GameState? State { get; private set; }

    private FallObjectManager Spawner => fallObjectManager ?? throw Missing(nameof(fallObjectManager));

    private DishController Dish => dish ?? throw Missing(nameof(dish));

    private Transform DishStartPoint => dishStartPoint ?? throw Missing(nameof(dishStartPoint));

    private Transform TowerMaxPoint => towerMaxPoint ?? throw Missing(nameof(towerMaxPoint));

    private CameraManager Camera => cameraManager ?? throw Missing(nameof(cameraManager));

    private static MainGameUiScene Ui => MainGameUiScene.Instance
        ?? throw new InvalidOperationException("The game's UI scene is not loaded.");

    /// <summary>Starts loading and returns at once; <paramref name="callBackOnLoaded"/> runs when the scene is ready.</summary>
    public override void Initialize(Action? callBackOnLoaded) => Load(() => callBackOnLoaded?.Invoke());

    /// <summary>Loads the UI scene beside this one, then sets the game up and enters <see cref="GameState.Title"/>.</summary>
    /// <remarks>A failure on the way is logged and <paramref name="onCompleted"/> is not called.</remarks>
    public void Load(Action onCompleted)
    {
        var uiName = SceneName.MainGameUi.ToString();
        var scenes = Engine.Scenes;
        Observable.FromEvent<Action<Scene, LoadSceneMode>, Scene>(
                h => (scene, _) => h(scene),
                h => scenes.SceneLoaded += h,
                h => scenes.SceneLoaded -= h)
            .Where(scene => scene.Name == uiName)
            .Take(1)
            .Subscribe(_ =>
            {
                try
                {
                    MainGameModel.Instance.Initialize();
                    Ui.Init();
                    ChangeState(GameState.Title);
                    (endLine ?? throw Missing(nameof(endLine))).Init();
                    Camera.Init();
                }
                catch (Exception e)
                {
                    Log.Exception(e, "loading the game scene");
                    return;
                }
                onCompleted();
            })
            .AddTo(this);
        try
        {
            scenes.Load(uiName, LoadSceneMode.Additive);
        }
        catch (Exception e)
        {
            Log.Exception(e, "loading the game's UI scene");
        }
    }

    /// <summary>Leaves the current state, dropping everything it subscribed, and enters <paramref name="state"/>.</summary>
    public void ChangeState(GameState state)
    {
        stateDisposable.Clear();
        State = state;
        Log.Info("MainGame : " + state);
        Ui.ChangeState(state);
        switch (state)
        {
            case GameState.Title:
                PlayTitle(() => ChangeState(GameState.Main));
                break;
            case GameState.Main:
                PlayMain(() => ChangeState(GameState.Result));
                break;
            case GameState.Result:
                PlayResult(() => ChangeState(GameState.Main));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(state), state, "No such game state.");
        }
    }

    /// <summary>Dish and camera at rest; the first drag starts the game.</summary>
    public void PlayTitle(Action onCompleted)
    {
        Camera.StartGame();
        Camera.SetFollowPos(MidpointHeight(DishStartPoint.Position.Y));
        Dish.StartGame(DishStartPoint.Position);
        Dish.SetTowerHeightMax(TowerMaxPoint.Position.Y);
        SoundManager.Instance?.PlayBGM(TitleMusicName);
        var drag = Ui.Drag;
        drag.SceneObject.SetActive(true);
        drag.DragAsObservable().Take(1).Subscribe(_ => onCompleted()).AddTo(stateDisposable);
    }

    /// <summary>One game: tosses, drags moving the dish, landings counted, until the end line is reached.</summary>
    public void PlayMain(Action onCompleted)
    {
        var gameModel = MainGameModel.Instance;
        gameModel.StartGame();
        var model = gameModel.Play ?? throw new InvalidOperationException("The new game was not created.");
        Camera.StartGame();
        Camera.SetFollowPos(MidpointHeight(DishStartPoint.Position.Y));
        Ui.SetCount(model.Count);
        juice?.StartGame();
        if (juice != null)
        {
            Action<int> perfect = model.SetPerfectRun;
            var landing = juice;
            landing.Perfect += perfect;
            Disposable.Create(() => landing.Perfect -= perfect).AddTo(stateDisposable);
        }
        Spawner.StartGame(model.Master);
        Dish.StartGame(DishStartPoint.Position);
        Dish.SetTowerHeightMax(TowerMaxPoint.Position.Y);
        var drag = Ui.Drag;
        drag.SceneObject.SetActive(true);
        SoundManager.Instance?.PlayBGM(MusicName);

        drag.DragAsObservable()
            .Subscribe(d => Dish.MoveHorizontal(d.X / Screen.Width * GameConfig.Instance.Dish.HorizontalMoveSpeed))
            .AddTo(stateDisposable);
        model.ObserveEveryValueChanged(m => m.Master)
            .Subscribe(row => Spawner.SetMaster(row))
            .AddTo(stateDisposable);
        Spawner.OnConnectAsObservable()
            .Subscribe(y => OnLanded(model, y))
            .AddTo(stateDisposable);
        gameModel.OnCountAsObservable()
            .Subscribe(count => Ui.SetCount(count))
            .AddTo(stateDisposable);
        model.OnEndAsObservable()
            .Subscribe(_ =>
            {
                Spawner.Stop();
                SoundManager.Instance?.StopBGM();
                SoundManager.Instance?.PlaySE(SEName.Miss);
                drag.SceneObject.SetActive(false);
                if (juice != null)
                    juice.PlayLoss(onCompleted).AddTo(stateDisposable);
                else
                    onCompleted();
            })
            .AddTo(stateDisposable);
    }

    /// <summary>Best score and game-over events, then the result screen until its next button.</summary>
    public void PlayResult(Action onCompleted)
    {
        MainGameModel.Instance.EndGame();
        var result = Ui.Result;
        result.PlayResult();
        result.OnNextAsObservable().Take(1).Subscribe(_ => onCompleted()).AddTo(stateDisposable);
    }

    /// <summary>A pancake joined the stack at world height <paramref name="y"/>: tower height, dish, camera, freezing, count.</summary>
    internal void OnLanded(PlayModel model, float y)
    {
        var dishY = Dish.Transform.Position.Y;
        var height = y - dishY;
        model.SetTowerHeight(height);
        Dish.SetTowerHeight(height);
        Camera.SetTowerHeight(height);
        Camera.SetFollowPos(MidpointHeight(dishY));
        // The freeze limit is measured from the pancake itself, not from the dish.
        Spawner.CheckFreeze(y);
        if (endLine != null)
            Spawner.BuryBelow(endLine.Top - BuryMargin);
        MainGameModel.Instance.AddCount();
    }

    private float MidpointHeight(float dishY) => (dishY + Spawner.FallStartBasePoint.Position.Y) * 0.5f;

    private static InvalidOperationException Missing(string field) => new($"The game scene's {field} is not set.");
}
