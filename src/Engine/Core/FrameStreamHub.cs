using Engine.Diagnostics;

namespace Engine.Core;

/// <summary>The engine's every-frame subscribers, run after the behaviours' updates.</summary>
/// <remarks>
/// Each subscriber first runs on the frame after it subscribed. Ended subscribers are compacted out in place,
/// so a steady frame allocates nothing.
/// </remarks>
internal sealed class FrameStreamHub
{
    private readonly List<FrameEntry> entries = new();
    private readonly Func<int> frameCount;
    private bool dirty;

    public FrameStreamHub(Func<int> frameCount) => this.frameCount = frameCount;

    public int Count => entries.Count;

    public void Add(FrameEntry entry)
    {
        entry.FirstFrame = frameCount() + 1;
        entries.Add(entry);
    }

    public void MarkDirty() => dirty = true;

    public void Dispatch()
    {
        var now = frameCount();
        // Subscribers added during this pass start next frame, so the count is taken once.
        var n = entries.Count;
        for (var i = 0; i < n; i++)
        {
            var e = entries[i];
            if (e.IsEnded || e.FirstFrame > now)
                continue;
            try
            {
                if (e.Owner is { IsDestroyed: true })
                    e.End();
                else
                    e.Tick();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "every-frame subscriber");
                Fail(e, ex);
            }
        }
        if (dirty)
        {
            dirty = false;
            entries.RemoveAll(static e => e.IsEnded);
        }
    }

    private static void Fail(FrameEntry e, Exception ex)
    {
        try
        {
            e.Fail(ex);
        }
        catch (Exception again) when (ReferenceEquals(again, ex))
        {
            // A subscriber without an error handler throws the error back; it has been logged once already.
        }
        catch (Exception again)
        {
            Log.Exception(again, "every-frame subscriber's error handler");
        }
    }
}

/// <summary>One every-frame subscriber.</summary>
internal abstract class FrameEntry : IDisposable
{
    private readonly FrameStreamHub hub;

    protected FrameEntry(FrameStreamHub hub, SceneObject? owner)
    {
        this.hub = hub;
        Owner = owner;
    }

    public SceneObject? Owner { get; }

    public int FirstFrame { get; set; }

    public bool IsEnded { get; private set; }

    public abstract void Tick();

    /// <summary>The owner is gone: the stream completes.</summary>
    public void End()
    {
        if (IsEnded)
            return;
        Finish();
        OnEnded();
    }

    public void Fail(Exception e)
    {
        if (IsEnded)
            return;
        Finish();
        OnFailed(e);
    }

    public void Dispose()
    {
        if (!IsEnded)
            Finish();
    }

    protected abstract void OnEnded();

    protected abstract void OnFailed(Exception e);

    private void Finish()
    {
        IsEnded = true;
        hub.MarkDirty();
    }
}
