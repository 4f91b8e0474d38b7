using System.Collections.Concurrent;

namespace GameServer.Storage;

/// <summary>A small per-instance cache of sessions read from the database; an entry never outlives its session's expiry.</summary>
/// <remarks>
/// An entry is trusted for at most <see cref="Lifetime"/> and never past the expiry it was read with, so a session
/// another instance extended is read again rather than refused, and an expired one is never honoured from here.
/// </remarks>
public sealed class SessionCache(TimeSpan lifetime, int capacity = 50_000)
{
    private readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);

    /// <summary>How long an entry is trusted at most.</summary>
    public TimeSpan Lifetime { get; } = lifetime;

    /// <summary>The cached session <paramref name="id"/> if its entry is still good at <paramref name="now"/>.</summary>
    public StoredSession? Find(string id, long now, out long lastTouch)
    {
        lastTouch = 0;
        if (!entries.TryGetValue(id, out var entry))
            return null;
        if (entry.GoodUntil <= now || entry.Session.ExpiresAt <= now)
        {
            entries.TryRemove(id, out _);
            return null;
        }
        lastTouch = entry.LastTouch;
        return entry.Session;
    }

    /// <summary>Keeps <paramref name="session"/>, last written to the database at <paramref name="lastTouch"/>.</summary>
    public void Put(StoredSession session, long now, long lastTouch)
    {
        // A crude bound: an instance holding this many sessions drops them all and reads them again.
        if (entries.Count >= capacity)
            entries.Clear();
        var goodUntil = Math.Min(session.ExpiresAt, now + (long)Lifetime.TotalMilliseconds);
        entries[session.Id] = new Entry(session, goodUntil, lastTouch);
    }

    /// <summary>Forgets session <paramref name="id"/>.</summary>
    public void Remove(string id) => entries.TryRemove(id, out _);

    private sealed record Entry(StoredSession Session, long GoodUntil, long LastTouch);
}
