using Engine.Core;

namespace Engine.Tests.Core;

/// <summary>A behaviour that writes each lifecycle hook it receives as "object.Hook@frame" to the test's journal.</summary>
/// <remarks>The journal is per thread: each test runs its engine on its own thread.</remarks>
public class Probe : Behaviour
{
    [ThreadStatic]
    private static List<string>? journal;

    /// <summary>Runs in every update, after the hook is written; lets a test act from inside the frame.</summary>
    public Action<Probe>? OnUpdate;

    /// <summary>Runs in OnDestroy, after the hook is written.</summary>
    public Action<Probe>? OnDestroyed;

    /// <summary>Starts a fresh journal for the current thread.</summary>
    public static List<string> Journal() => journal = new List<string>();

    public int Frame => Engine.Time.FrameCount;

    protected internal override void Awake() => Write(nameof(Awake));

    protected internal override void OnEnable() => Write(nameof(OnEnable));

    protected internal override void Start() => Write(nameof(Start));

    protected internal override void Update()
    {
        Write(nameof(Update));
        OnUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate() => Write(nameof(LateUpdate));

    protected internal override void OnDisable() => Write(nameof(OnDisable));

    protected internal override void OnDestroy()
    {
        Write(nameof(OnDestroy));
        OnDestroyed?.Invoke(this);
    }

    private void Write(string hook) => journal?.Add($"{Name}.{hook}@{Frame}");
}
