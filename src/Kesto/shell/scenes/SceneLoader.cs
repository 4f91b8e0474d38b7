using System.Reactive.Disposables;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Scenes;
using Engine.Streams;
using ZQ;

namespace Kesto;

/// <summary>The one way the app changes scenes: stops the sound, keeps one step of history, shows the loading view and starts the new scene's controller.</summary>
public sealed class SceneLoader : SingletonComponent<SceneLoader>
{
    /// <summary>Whether the loading view is used at all.</summary>
    public bool shouldLoading;

    /// <summary>How long the loading view stays after the new scene has initialized, seconds of game time.</summary>
    public float loadingTime = 3f;

    /// <summary>The scenes whose opening shows the loading view.</summary>
    public List<SceneName> loadingSceneList = new();

    /// <summary>The overlay shown during a change.</summary>
    public LoadingView? loadingView;

    private SceneName currentSceneName;
    private BaseSceneData? sceneData;
    private Action? callBackOnLoaded;
    private BackSceneData backSceneData = new(SceneName.Boot);
    private bool isLoadingViewRequired;
    private bool listening;
    private int pendingChanges;

    // The start of the scene being changed to: its one-frame wait, then its loading-view wait.
    private readonly SerialDisposable sceneStart = new();

    /// <summary>The scene being shown or loaded.</summary>
    public SceneName CurrentSceneName => currentSceneName;

    /// <summary>The scene to go back to.</summary>
    internal BackSceneData BackEntry => backSceneData;

    /// <summary>Whether the current change shows the loading view.</summary>
    internal bool IsLoadingViewRequired => isLoadingViewRequired;

    protected override void Awake()
    {
        base.Awake();
        sceneStart.AddTo(this);
        // A second loader would reload the first scene a second time; only the registered one drives changes.
        if (!ReferenceEquals(Instance, this))
            return;
        currentSceneName = ParseSceneName(Engine.Scenes.ActiveScene.Name);
        backSceneData = new BackSceneData(currentSceneName);
        var first = currentSceneName;
        void OnManagerReady()
        {
            if (!IsDestroyed)
                ChangeScene(first);
        }
        GameManager.Instance.InitializedEvent += OnManagerReady;
        // The manager has loaded the save record by now; a store that keeps nothing is told over the first title.
        if (!Engine.Store.KeepsChanges)
            ProgressNotice.ShowOnce();
    }

    protected override void OnDestroy()
    {
        StopListening();
        base.OnDestroy();
    }

    /// <summary>Changes to <paramref name="sceneName"/>, replacing the loaded scenes.</summary>
    public void ChangeScene(SceneName sceneName, BaseSceneData? sceneData = null, Action? callBackOnLoaded = null)
    {
        if (SoundManager.Instance is { } sound)
        {
            sound.StopBGM();
            sound.StopSE();
        }
        pendingChanges++;
        StartListening();
        backSceneData = new BackSceneData(currentSceneName, this.sceneData, this.callBackOnLoaded);
        this.callBackOnLoaded = callBackOnLoaded;
        currentSceneName = sceneName;
        this.sceneData = sceneData;
        isLoadingViewRequired = shouldLoading && loadingSceneList.Contains(sceneName);
        if (isLoadingViewRequired)
            loadingView?.ShowLoading();
        Engine.Scenes.Load(sceneName.ToString());
    }

    /// <summary>Changes back to the scene that was left last, with its data and callback.</summary>
    public void BackScene() =>
        ChangeScene(backSceneData.SceneName, backSceneData.SceneData, backSceneData.CallBackOnLoaded);

    /// <summary>True if the active scene is one of those that show the loading view.</summary>
    public bool IsLoadSceneName()
    {
        var active = Engine.Scenes.ActiveScene.Name;
        return loadingSceneList.Any(n => n.ToString() == active);
    }

    /// <summary>Handles the scene-loaded notification of the change in progress.</summary>
    public void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        // Scenes loaded beside the current one belong to that scene, not to the change.
        if (mode != LoadSceneMode.Single)
            return;
        Log.Info(scene.Name + " : SceneLoaded");
        // A change requested while another was loading supersedes it: only the last one's scene is started.
        if (--pendingChanges > 0)
            return;
        StopListening();
        var controller = SceneObject.FindFirst<BaseScene>();
        if (controller == null)
            return;
        var data = sceneData;
        var showsLoading = isLoadingViewRequired;
        sceneStart.Disposable = this.DelayFrame()
            .Subscribe(_ =>
            {
                // A newer change may have replaced the scene within the frame.
                if (!controller.IsDestroyed)
                    controller.CallInitialization(data, () => OnControllerReady(controller, showsLoading));
            });
    }

    private void OnControllerReady(BaseScene controller, bool showsLoading)
    {
        if (!showsLoading)
        {
            controller.CallLoadEnd();
            return;
        }
        sceneStart.Disposable = this.DelayTime(loadingTime)
            .Subscribe(_ =>
            {
                loadingView?.HideLoading();
                if (!controller.IsDestroyed)
                    controller.CallLoadEnd();
            });
    }

    private void StartListening()
    {
        // A change requested while another is loading must not handle two notifications.
        if (listening)
            return;
        listening = true;
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
    }

    private void StopListening()
    {
        pendingChanges = 0;
        if (!listening)
            return;
        listening = false;
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    private static SceneName ParseSceneName(string name) =>
        Enum.GetNames<SceneName>().Contains(name) ? Enum.Parse<SceneName>(name) : SceneName.Boot;

    /// <summary>One step of scene history: the scene that was left, with the data and callback it had been opened with.</summary>
    public sealed class BackSceneData
    {
        public BackSceneData(SceneName sceneName, BaseSceneData? sceneData = null, Action? callBackOnLoaded = null)
        {
            SceneName = sceneName;
            SceneData = sceneData;
            CallBackOnLoaded = callBackOnLoaded;
        }

        public SceneName SceneName { get; }

        public BaseSceneData? SceneData { get; }

        public Action? CallBackOnLoaded { get; }
    }
}
