using Engine.Diagnostics;
using Engine.Scenes;

namespace Engine.Core;

/// <summary>One running engine: its objects, scenes, clocks, schedulers and services, and the frame that drives them.</summary>
/// <remarks>
/// All engine state belongs to an instance, so two engines can run side by side (in tests). Game code reaches the
/// running one through <see cref="Current"/>, which the host sets on the thread that runs the frame.
/// </remarks>
public sealed partial class GameEngine : IDisposable
{
    [ThreadStatic]
    private static GameEngine? threadCurrent;
    private static GameEngine? processCurrent;

    private readonly List<IDisposable> services = new();
    private readonly List<Action> beforeSceneLoad = new();
    private readonly List<Action> afterSceneLoad = new();
    private bool started;
    private bool firstSceneLoaded;
    private bool closed;

    /// <summary>Creates an engine and makes it current on this thread.</summary>
    public GameEngine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        NativeHeap.FixMmapThreshold(NativeHeap.CompilerBlockBytes, Environment.GetEnvironmentVariable);
        Random = new RandomSource(Options.Seed);
        Scenes = new SceneSystem();
        Lifecycle = new Lifecycle();
        FrameStreams = new FrameStreamHub(this, () => Time.FrameCount);
        GameTimeScheduler = new GameTimeScheduler(() => Time.Time);
        UnscaledScheduler = new UnscaledTimeScheduler(() => Time.UnscaledTime);
        FrameScheduler = new FrameScheduler(() => Time.FrameCount);
        SynchronizationContext = new MainThreadSynchronizationContext(MainThread);
        Scenes.SceneLoaded += OnSceneLoaded;
        MakeCurrent();
    }

    /// <summary>The engine running on this thread (or the last one made current, seen from other threads).</summary>
    public static GameEngine Current => Running ?? throw new InvalidOperationException("No engine is running.");

    /// <summary>True when an engine is current.</summary>
    public static bool HasCurrent => Running != null;

    // Dispose clears only its own thread's slot: an engine disposed elsewhere stays in the slot of every thread that ran
    // its frames (a test resumed on such a pool thread found that engine's empty scenes), so a closed one is passed over.
    private static GameEngine? Running => threadCurrent is { closed: false } engine ? engine : processCurrent;

    /// <summary>True on the thread that runs this engine's frames (the one it was last made current on).</summary>
    public bool IsMainThread => threadCurrent == this;

    public EngineOptions Options { get; }

    public GameTime Time { get; } = new();

    public SceneSystem Scenes { get; }

    public RandomSource Random { get; }

    public ScreenInfo Screen { get; } = new();

    /// <summary>Work posted from other threads, run at the start of each frame.</summary>
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>Posts to <see cref="MainThread"/>.</summary>
    public SynchronizationContext SynchronizationContext { get; }

    public GameTimeScheduler GameTimeScheduler { get; }

    public UnscaledTimeScheduler UnscaledScheduler { get; }

    public FrameScheduler FrameScheduler { get; }

    /// <summary>True once the host has shut the engine down.</summary>
    public bool IsDisposed { get; private set; }

    internal Lifecycle Lifecycle { get; }

    /// <summary>The copier's emptied maps from originals to copies, kept so that instantiating during play allocates no map.</summary>
    internal Stack<Dictionary<object, object>> CopyMaps { get; } = new();

    /// <summary>Destroys after a delay of game time (<see cref="SceneObject.Destroy(SceneObject?, float)"/>).</summary>
    internal DelayedDestroys DelayedDestroys => delayedDestroys ??= new DelayedDestroys(GameTimeScheduler);

    private DelayedDestroys? delayedDestroys;

    internal FrameStreamHub FrameStreams { get; }

    /// <summary>How many objects have been marked destroyed so far; the every-frame list checks owners only when it moved.</summary>
    internal int ObjectsDestroyed { get; set; }

    /// <summary>Makes this engine current on the calling thread and, for other threads, process-wide.</summary>
    public void MakeCurrent()
    {
        threadCurrent = this;
        processCurrent = this;
    }

    /// <summary>Registers a hook to run at one of the two start-up moments.</summary>
    /// <remarks>An after-load hook registered once the first scene has loaded runs at once.</remarks>
    public void RegisterStartupHook(StartupMoment moment, Action hook)
    {
        if (started && moment == StartupMoment.BeforeSceneLoad)
            throw new InvalidOperationException("The first scene is already loading.");
        if (moment == StartupMoment.AfterSceneLoad && firstSceneLoaded)
        {
            RunHook(hook);
            return;
        }
        (moment == StartupMoment.BeforeSceneLoad ? beforeSceneLoad : afterSceneLoad).Add(hook);
    }

    /// <summary>Runs the before-load hooks and requests the first scene; it loads at the start of the next frame.</summary>
    public void Start(string firstScene)
    {
        if (started)
            throw new InvalidOperationException("The engine has already started.");
        started = true;
        MakeCurrent();
        for (var i = 0; i < beforeSceneLoad.Count; i++)
            RunHook(beforeSceneLoad[i]);
        Scenes.Load(firstScene);
    }

    /// <summary>Runs one frame with the given real frame time, in seconds.</summary>
    public void Frame(float realDeltaSeconds)
    {
        MakeCurrent();
        var previous = System.Threading.SynchronizationContext.Current;
        System.Threading.SynchronizationContext.SetSynchronizationContext(SynchronizationContext);
        try
        {
            // The clock moves first, so work posted from other threads runs inside this frame: a frame delay or a
            // value watch it starts counts from this frame, not from the one before.
            Time.Advance(realDeltaSeconds);
            MainThread.Drain();
            Scenes.ProcessPendingLoads(Lifecycle);
            PollInput();
            DispatchPointerEvents();
            Lifecycle.RunStarts();
            StepPhysics();
            Lifecycle.RunUpdates();
            FrameStreams.Dispatch();
            GameTimeScheduler.RunDue();
            UnscaledScheduler.RunDue();
            FrameScheduler.RunDue();
            Lifecycle.RunLateUpdates();
            // Sound clocks first, then animation, then particles: effects emit from where animation left their objects.
            AdvanceAudioClocks();
            AdvanceAnimators();
            AdvanceParticles();
            Lifecycle.FlushDestroys();
            PreparePhysics();
        }
        finally
        {
            System.Threading.SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Runs the immediate-mode GUI callbacks of every active behaviour; the window host calls it while drawing.</summary>
    public void RunGui() => Lifecycle.RunGui();

    /// <summary>Destroys every object and releases the engine's services.</summary>
    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        MakeCurrent();
        foreach (var scene in Scenes.SearchOrder().ToArray())
            foreach (var root in scene.RootObjects.ToArray())
                SceneObject.Destroy(root);
        Lifecycle.FlushDestroys();
        try
        {
            BeforeServicesClose();
        }
        catch (Exception e)
        {
            Log.Exception(e, "closing the engine");
        }
        // Services go in reverse order of creation: later ones may use earlier ones while closing.
        for (var i = services.Count - 1; i >= 0; i--)
        {
            try
            {
                services[i].Dispose();
            }
            catch (Exception e)
            {
                Log.Exception(e, "closing an engine service");
            }
        }
        services.Clear();
        closed = true;
        if (processCurrent == this)
            processCurrent = null;
        if (threadCurrent == this)
            threadCurrent = null;
    }

    /// <summary>Creates a service on first use and keeps it; disposable services are released with the engine.</summary>
    /// <remarks>The factory takes the engine, so callers pass a static lambda: a read allocates nothing and the kept
    /// service is one field check away.</remarks>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal T Service<T>(ref T? field, Func<GameEngine, T> create) where T : class => field ?? Create(ref field, create);

    private T Create<T>(ref T? field, Func<GameEngine, T> create) where T : class
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        field = create(this);
        if (field is IDisposable d)
            services.Add(d);
        return field;
    }

    /// <summary>Last work with every service still open (the device store's final flush).</summary>
    partial void BeforeServicesClose();

    /// <summary>Reads touches, pointer and keys.</summary>
    partial void PollInput();

    /// <summary>Raycasts the pointer into the UI and raises pointer-down, pointer-up, click and drag.</summary>
    partial void DispatchPointerEvents();

    /// <summary>Runs as many fixed physics steps as game time has accumulated.</summary>
    partial void StepPhysics();

    /// <summary>After the late update: moves the clocks of the audio sources.</summary>
    partial void AdvanceAudioClocks();

    /// <summary>After the audio clocks: plays every animator one frame on.</summary>
    partial void AdvanceAnimators();

    /// <summary>After the animators: emits and moves every particle system.</summary>
    partial void AdvanceParticles();

    /// <summary>Makes the bodies of rigid bodies and colliders enabled this frame, ready for the next step.</summary>
    partial void PreparePhysics();

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (firstSceneLoaded)
            return;
        // Hooks may register more hooks; by index, so those run in this pass too.
        for (var i = 0; i < afterSceneLoad.Count; i++)
            RunHook(afterSceneLoad[i]);
        afterSceneLoad.Clear();
        firstSceneLoaded = true;
    }

    private static void RunHook(Action hook)
    {
        try
        {
            hook();
        }
        catch (Exception e)
        {
            Log.Exception(e, "start-up hook");
        }
    }
}
