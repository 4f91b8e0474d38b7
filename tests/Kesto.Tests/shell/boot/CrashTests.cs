using Bench;

namespace Kesto.Tests;

/// <summary>The game killed with SIGKILL at random moments and started again, as the crash bench does at scale.</summary>
public sealed class CrashTests
{
    [Fact]
    public void A_game_killed_at_random_moments_keeps_its_record_and_its_cache_and_starts_again()
    {
        var figures = CrashRun.Run(kills: 8, seed: 27, TextWriter.Null);

        Assert.Empty(figures.Problems);
        Assert.Equal(8, figures.Kills);
        Assert.Equal(0, figures.RecordsLost);
        Assert.Equal(0, figures.CacheEntriesWrong);
        // The bot got somewhere between the kills, so the record was really written and read back.
        Assert.True(figures.HighestLevel > 1, figures.Summary());
    }
}
