/*
 * Checks the ranges and repeatability of RandomSource with fixed seeds, so a failing run can be
 * repeated exactly. Integer ranges include both bounds and accept them in either order, while real
 * draws are sampled in bulk to check limits and spread.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public class RandomSourceTests
{
    [Theory]
    [InlineData(2, 4)]
    [InlineData(-1, 1)]
    [InlineData(4, 2)]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(int.MinValue, int.MinValue + 1)]
    public void Whole_number_draws_reach_both_bounds_and_nothing_else(int a, int b)
    {
        var random = new RandomSource(1);
        var seen = new HashSet<int>();

        // With at most three possible values, 2000 draws leave practically no chance of missing
        // one.
        for (var i = 0; i < 2000; i++)
            seen.Add(random.Range(a, b));

        // Bounds 4 and 2 give Abs(-2) + 1 = 3 values counted up from 2: 2, 3 and 4.
        var expected = Enumerable.Range(0, Math.Abs(b - a) + 1).Select(k => Math.Min(a, b) + k);
        Assert.Equal(expected.ToHashSet(), seen);
    }

    [Fact]
    public void Equal_bounds_give_that_number()
    {
        var random = new RandomSource(1);

        Assert.Equal(5, random.Range(5, 5));
        Assert.Equal(2.5f, random.Range(2.5f, 2.5f));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-3f, -2f)]
    [InlineData(10f, 1000f)]
    public void Real_draws_stay_within_the_bounds_and_spread_over_them(float min, float max)
    {
        var random = new RandomSource(7);
        var draws = Enumerable.Range(0, 5000).Select(_ => random.Range(min, max)).ToArray();

        Assert.All(draws, d => Assert.InRange(d, min, max));
        // The extremes must come within 1% of the range: for 10 to 1000, below 19.9 and above
        // 990.1.
        Assert.True(draws.Min() < min + (max - min) * 0.01f && draws.Max() > max - (max - min) * 0.01f);
    }

    [Fact]
    public void Same_seed_gives_the_same_sequence_and_another_seed_another()
    {
        static List<float> Draw(RandomSource r) =>
            Enumerable.Range(0, 50).Select(i => i % 2 == 0 ? r.Range(0, 1000) : r.Range(0f, 1f)).ToList();

        var first = Draw(new RandomSource(123));
        var again = Draw(new RandomSource(123));
        var other = Draw(new RandomSource(124));
        var reseeded = new RandomSource(5);
        // Moves the generator on first, so Reseed has to discard used state as well as the old
        // seed.
        reseeded.Range(0, 10);
        reseeded.Reseed(123);

        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        Assert.Equal(first, Draw(reseeded));
    }
}
