/*
 * Checks how a stage row is chosen for a pancake count and how its texts and area become random
 * values. Table builds rows with ids counted from 1, so an id tells which position was picked.
 * Tests that draw values open a seeded HeadlessHost first and keep it for the whole test.
 */
using Engine.Core;
using Engine.Hosting;

namespace Kesto.Tests;

public sealed class StageMasterExtensionTests
{
    private static StageMaster Table(params string[] counts)
    {
        var m = new StageMaster();
        for (var i = 0; i < counts.Length; i++)
            m.param.Add(new StageMaster.Param { Id = i + 1, Count = counts[i] });
        return m;
    }

    /// <summary>
    /// The last row also catches counts outside every range: 50 lies above them and -1 below, and
    /// both give row 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(9, 1)]
    [InlineData(10, 2)]
    [InlineData(15, 2)]
    [InlineData(49, 3)]
    [InlineData(50, 3)]
    [InlineData(-1, 3)]
    public void Count_picks_the_first_row_holding_it_else_the_last(int count, int id)
    {
        Assert.Equal(id, Table("0-9", "10-19", "20-49").GetParam(count).Id);
    }

    [Fact]
    public void Overlapping_ranges_pick_the_earlier_row()
    {
        Assert.Equal(1, Table("0-20", "10-19", "0-99").GetParam(15).Id);
    }

    /// <summary>
    /// The fallback to the last row needs at least one row, so an empty table throws.
    /// </summary>
    [Fact]
    public void Empty_table_fails()
    {
        Assert.Throws<InvalidOperationException>(() => new StageMaster().GetParam(0));
    }

    [Fact]
    public void Area_draws_lie_within_half_the_area_on_each_side()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 4 });
        var p = new StageMaster.Param { Area = 2f };
        var draws = Enumerable.Range(0, 1000).Select(_ => p.GetAreaRandom()).ToArray();
        Assert.All(draws, d => Assert.InRange(d, -1f, 1f));
        // Reaching beyond 0.9 on both sides shows that the draws fill the range of -1 to 1 for an
        // area of 2.
        Assert.True(draws.Min() < -0.9f && draws.Max() > 0.9f);
    }

    [Fact]
    public void Time_draws_read_the_row_text_at_every_draw()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 5 });
        var p = new StageMaster.Param { Interval = "2", FryingpanMoveTime = "0.5", PancakeMoveTime = "1.5" };
        Assert.Equal((2f, 0.5f, 1.5f), (p.GetIntervalRandom(), p.GetFryingPanMoveTime(), p.GetPancakeMoveTime()));
        // Changing the text after a draw must show in the next one, so parsed ranges must not be
        // cached in the row.
        p.Interval = "3";
        Assert.Equal(3f, p.GetIntervalRandom());
    }

    /// <summary>
    /// A row can be built without its texts; the error surfaces at the draw, not at construction.
    /// </summary>
    [Fact]
    public void Row_without_its_range_texts_fails_at_the_draw()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 6 });
        Assert.Throws<FormatException>(() => new StageMaster.Param().GetIntervalRandom());
    }

    [Fact]
    public void SetData_copies_every_field()
    {
        // Fields of the same type hold different values, so a swapped or skipped copy would be
        // noticed.
        var source = new StageMaster.Param
        {
            Id = 4, Count = "1-2", Interval = "3", FryingpanMoveTime = "4", PancakeMoveTime = "5", Area = 6, FreezeOffset = 7,
        };
        var target = new StageMaster.Param();
        target.SetData(source);
        Assert.Equal(
            (4, "1-2", "3", "4", "5", 6f, 7f),
            (target.Id, target.Count, target.Interval, target.FryingpanMoveTime, target.PancakeMoveTime, target.Area, target.FreezeOffset));
    }

    [Fact]
    public void ToIntMinMaxParam_reads_the_text()
    {
        var r = "4-8".ToIntMinMaxParam();
        Assert.Equal((4, 8), (r.Min, r.Max));
    }
}
