namespace Engine.Core;

/// <summary>A component with per-frame ticks.</summary>
/// <remarks>
/// <see cref="Start"/> runs once before the first <see cref="Update"/>, on the frame after the behaviour was created
/// (or the same frame when it was created before the start phase). Only overridden ticks are dispatched.
/// </remarks>
public abstract class Behaviour : Component
{
    internal bool started;

    /// <summary>Runs once, before the first update.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Runs every frame after physics.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Runs every frame after every update.</summary>
    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>Runs every frame the immediate-mode GUI is drawn (window host only).</summary>
    protected internal virtual void OnGui()
    {
    }
}
