using System.Reactive.Linq;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Streams;

namespace Kesto;

/// <summary>The process-wide game manager: frame rate, resolution cap, the player's save record and the initialized event.</summary>
public sealed class GameManager : Behaviour
{
    private const int FrameRate = 60;
    private static GameManager? instance;

    static GameManager() => ProcessStatics.Register(() => instance = null);

    private UserSaveData? userSaveData;
    private ScreenInfo? capHeldOn;
    private Action? initializedEvent;

    /// <summary>The manager, created on first use on a persistent object.</summary>
    public static GameManager Instance
    {
        get
        {
            if (instance != null && !instance.IsDestroyed)
                return instance;
            var obj = new SceneObject(typeof(GameManager).FullName!);
            instance = obj.AddComponent<GameManager>();
            instance.Initialize();
            SceneObject.DontDestroyOnLoad(obj);
            return instance;
        }
    }

    /// <summary>The player's save record.</summary>
    public UserSaveData UserSaveData => userSaveData ?? throw new InvalidOperationException("The game manager is not initialized.");

    /// <summary>The save record if the manager has loaded it; none before (and nothing is created to find out).</summary>
    public static UserSaveData? LoadedSaveData => instance is { IsDestroyed: false } manager ? manager.userSaveData : null;

    /// <summary>Callbacks to run once, on the manager's next frame; adding and removing are safe from any thread.</summary>
    public event Action? InitializedEvent
    {
        add => Update(ref initializedEvent, value, Delegate.Combine);
        remove => Update(ref initializedEvent, value, Delegate.Remove);
    }

    /// <summary>Sets the frame rate and the resolution cap and loads the save record, creating it on first launch.</summary>
    public void Initialize()
    {
        Time.TargetFrameRate = FrameRate;
        SetScreenResolution();
        if (capHeldOn != Engine.Screen)
        {
            capHeldOn = Engine.Screen;
            capHeldOn.Resized += SetScreenResolution;
        }
        if (userSaveData != null)
            return;
        userSaveData = UserSaveData.Load();
        if (!UserSaveData.IsExist)
        {
            userSaveData.SetDefault();
            userSaveData.Save();
        }
    }

    /// <summary>Caps the rendering resolution at <see cref="GameModel.MaxResolutionSize"/> on the long side.</summary>
    /// <remarks>Runs again after every change of the screen's size, so the cap holds in a resized or full-screen window.</remarks>
    public void SetScreenResolution()
    {
        // A phone's app is always full screen; in the desktop window the player's choice (F11) stands.
        if (CappedResolution(Screen.Width, Screen.Height) is { } r)
            Screen.SetResolution(r.Width, r.Height, Screen.FullScreen);
    }

    /// <summary>Deletes the stored record and starts a new default one.</summary>
    public void DeleteUserSaveData()
    {
        UserSaveData.Delete();
        userSaveData = UserSaveData.Load();
        userSaveData.SetDefault();
        userSaveData.Save();
    }

    /// <summary>The resolution for a screen of <paramref name="width"/> × <paramref name="height"/>; none when it needs no cap.</summary>
    internal static (int Width, int Height)? CappedResolution(int width, int height)
    {
        const int m = GameModel.MaxResolutionSize;
        if (width <= 0 || height <= 0)
            return null;
        // Whole-number arithmetic: the real aspect ratio truncated after a float division loses a pixel on some
        // screens (2400 × 1080 would give 1920 × 863), and the picture would be stretched.
        if (height < width)
            return width > m ? (m, (int)((long)m * height / width)) : null;
        return height > m ? ((int)((long)m * width / height), m) : null;
    }

    protected override void OnDestroy()
    {
        if (capHeldOn != null)
            capHeldOn.Resized -= SetScreenResolution;
    }

    protected override void Start()
    {
        this.EveryUpdate().Subscribe(_ => RunInitialized()).AddTo(this);
    }

    private void RunInitialized()
    {
        // Taken out before the calls: a callback added by a callback waits for the next frame instead of being lost.
        var callbacks = Interlocked.Exchange(ref initializedEvent, null);
        if (callbacks == null)
            return;
        foreach (var callback in callbacks.GetInvocationList().Cast<Action>())
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                Log.Exception(e, "initialized event");
            }
        }
    }

    private static void Update(ref Action? field, Action? value, Func<Delegate?, Delegate?, Delegate?> change)
    {
        var current = Volatile.Read(ref field);
        while (true)
        {
            var next = (Action?)change(current, value);
            var seen = Interlocked.CompareExchange(ref field, next, current);
            if (ReferenceEquals(seen, current))
                return;
            current = seen;
        }
    }
}
