using Engine.Diagnostics;

namespace Engine.Core;

/// <summary>The engine's every-frame subscribers, run after the behaviours' updates.</summary>
/// <remarks>
/// Each subscriber first runs on the frame after it subscribed. Ended subscribers are compacted out in place,
/// so a steady frame allocates nothing; the list is a dense array walked by index.
/// </remarks>
internal sealed class FrameStreamHub
{
    private readonly Func<int> frameCount;
    private readonly GameEngine engine;
    private int ownersCheckedAt = -1;
    private int lastDispatched = int.MinValue;
    private FrameEntry[] entries = new FrameEntry[64];
    private int count;
    private bool dirty;

    public FrameStreamHub(GameEngine engine, Func<int> frameCount)
    {
        this.engine = engine;
        this.frameCount = frameCount;
    }

    public int Count => count;

    public void Add(FrameEntry entry)
    {
        entry.FirstFrame = frameCount() + 1;
        if (count == entries.Length)
            Array.Resize(ref entries, count * 2);
        entries[count++] = entry;
    }

    public void MarkDirty() => dirty = true;

    public void Dispatch()
    {
        var now = frameCount();
        // Subscribers added during this pass start next frame, so the count is taken once; the array may be replaced
        // by one of them, but the entries up to that count stay where they are.
        var all = entries;
        var n = count;
        // An owner can only have gone if some object was destroyed since the last pass began (or, for a new entry,
        // before it subscribed); otherwise the owners are not read at all. The count is read live, so an object
        // destroyed by an earlier subscriber in this pass still ends the later ones.
        var destroyedAtStart = engine.ObjectsDestroyed;
        var newSince = lastDispatched;
        lastDispatched = now;
        for (var i = 0; i < n && i < all.Length; i++)
        {
            var e = all[i];
            if (e.IsEnded || e.FirstFrame > now)
                continue;
            try
            {
                if ((engine.ObjectsDestroyed != ownersCheckedAt || e.FirstFrame > newSince) && e.Owner is { IsDestroyed: true })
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
        ownersCheckedAt = destroyedAtStart;
        if (dirty)
        {
            dirty = false;
            Compact();
        }
    }

    private void Compact()
    {
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var e = entries[i];
            if (!e.IsEnded)
                entries[kept++] = e;
        }
        Array.Clear(entries, kept, count - kept);
        count = kept;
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

    /// <summary>The subscriber's own callback threw: the subscription ends without further calls to it.</summary>
    protected void EndQuietly()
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
