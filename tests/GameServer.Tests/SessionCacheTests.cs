using GameServer.Storage;

namespace GameServer.Tests;

/// <summary>The per-instance session cache stays about one lifetime's logins in size, whatever the number of logins.</summary>
public sealed class SessionCacheTests
{
    private static StoredSession Session(int i, long expiresAt) => new($"s{i}", "key", i, expiresAt);

    [Fact]
    public void Entries_past_their_lifetime_are_swept_as_new_ones_arrive_and_the_good_ones_stay()
    {
        var cache = new SessionCache(TimeSpan.FromSeconds(30));
        const long hour = 3_600_000;
        // Every login opens a session that is cached and, in the common case, never asked for again.
        for (var i = 0; i < 10_000; i++)
            cache.Put(Session(i, hour), now: 0, lastTouch: 0);
        Assert.Equal(10_000, cache.Count);

        // Within the lifetime nothing goes, and a later put keeps them.
        cache.Put(Session(10_000, hour), now: 29_000, lastTouch: 29_000);
        Assert.Equal(10_001, cache.Count);
        Assert.NotNull(cache.Find("s5", 29_000, out _));

        // Past it, the first put sweeps out every entry of the first batch and keeps the young one.
        cache.Put(Session(10_001, hour), now: 31_000, lastTouch: 31_000);
        Assert.Equal(2, cache.Count);
        Assert.Null(cache.Find("s5", 31_000, out _));
        Assert.NotNull(cache.Find("s10000", 31_000, out _));
    }

    [Fact]
    public void A_session_expiring_before_the_cache_lifetime_is_swept_at_its_expiry()
    {
        var cache = new SessionCache(TimeSpan.FromSeconds(30));
        cache.Put(Session(1, expiresAt: 5_000), now: 0, lastTouch: 0);
        cache.Put(Session(2, expiresAt: 60_000), now: 0, lastTouch: 0);
        cache.Put(Session(3, expiresAt: 60_000), now: 6_000, lastTouch: 6_000);
        Assert.Equal(2, cache.Count);
        Assert.Null(cache.Find("s1", 6_000, out _));
    }

    [Fact]
    public void Sessions_within_one_lifetime_beyond_the_capacity_are_dropped_rather_than_kept_without_bound()
    {
        var cache = new SessionCache(TimeSpan.FromSeconds(30), capacity: 100);
        for (var i = 0; i < 1_000; i++)
            cache.Put(Session(i, 3_600_000), now: 0, lastTouch: 0);
        Assert.InRange(cache.Count, 1, 100);
        Assert.NotNull(cache.Find("s999", 0, out _));
    }
}
