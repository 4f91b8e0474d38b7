using System.Collections.Concurrent;

namespace GameServer.Storage;

/// <summary>A small per-instance cache of sessions read from the database; an entry never outlives its session's expiry.</summary>
/// <remarks>
/// An entry is trusted for at most <see cref="Lifetime"/> and never past the expiry it was read with, so a session
/// another instance extended is read again rather than refused, and an expired one is never honoured from here.
/// Entries past their time are swept out as new ones arrive, so the cache holds about one lifetime's sessions
/// rather than filling to its capacity: most sessions are never asked for again once their client has logged in anew.
/// </remarks>
public sealed class SessionCache(TimeSpan lifetime, int capacity = 50_000)
{
    private readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private long nextSweep;

    /// <summary>How long an entry is trusted at most.</summary>
    public TimeSpan Lifetime { get; } = lifetime;

    /// <summary>How many entries are held now, good or not yet swept.</summary>
    public int Count => entries.Count;

    /// <summary>The cached session <paramref name="id"/> if its entry is still good at <paramref name="now"/>.</summary>
    public StoredSession? Find(string id, long now, out long lastTouch)
    {
        lastTouch = 0;
        if (!entries.TryGetValue(id, out var entry))
            return null;
        if (!entry.IsGood(now))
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
        Sweep(now);
        // The hard bound, for more sessions within one lifetime than the capacity: drop them all and read them again.
        if (entries.Count >= capacity)
            entries.Clear();
        var goodUntil = Math.Min(session.ExpiresAt, now + (long)Lifetime.TotalMilliseconds);
        entries[session.Id] = new Entry(session, goodUntil, lastTouch);
    }

    /// <summary>Forgets session <paramref name="id"/>.</summary>
    public void Remove(string id) => entries.TryRemove(id, out _);

    /// <summary>Drops the entries no longer good at <paramref name="now"/>, at most once a second (one caller sweeps, the others go on).</summary>
    private void Sweep(long now)
    {
        var due = Interlocked.Read(ref nextSweep);
        if (now < due || Interlocked.CompareExchange(ref nextSweep, now + 1000, due) != due)
            return;
        foreach (var (id, entry) in entries)
        {
            if (!entry.IsGood(now))
                entries.TryRemove(new KeyValuePair<string, Entry>(id, entry));
        }
    }

    private sealed record Entry(StoredSession Session, long GoodUntil, long LastTouch)
    {
        public bool IsGood(long now) => GoodUntil > now && Session.ExpiresAt > now;
    }
}
