using Engine.Core;

namespace Kesto.Tests;

/// <summary>A scene controller that records when the loader starts it, and reports itself ready when told to.</summary>
public sealed class ProbeScene : BaseScene
{
    private Action? ready;

    /// <summary>Whether the scene reports itself ready as soon as it is initialized.</summary>
    public static bool ReadyAtOnce { get; set; } = true;

    /// <summary>Runs inside the load-end step.</summary>
    public static Action<ProbeScene>? OnLoadEnd { get; set; }

    /// <summary>Runs inside the initialization.</summary>
    public static Action<ProbeScene>? OnInitialize { get; set; }

    public int BuiltFrame { get; private set; }

    public List<int> InitializedFrames { get; } = new();

    public List<int> LoadEndedFrames { get; } = new();

    public static void ResetHooks()
    {
        ReadyAtOnce = true;
        OnLoadEnd = null;
        OnInitialize = null;
    }

    public override void Initialize(Action? callBackOnLoaded)
    {
        InitializedFrames.Add(Time.FrameCount);
        ready = callBackOnLoaded;
        OnInitialize?.Invoke(this);
        if (ReadyAtOnce)
            Ready();
    }

    public override void OnLoadEnded()
    {
        LoadEndedFrames.Add(Time.FrameCount);
        OnLoadEnd?.Invoke(this);
    }

    /// <summary>Reports the scene ready.</summary>
    public void Ready() => ready?.Invoke();

    protected override void Awake() => BuiltFrame = Time.FrameCount;
}
