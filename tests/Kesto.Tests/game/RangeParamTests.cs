/*
 * Checks how range texts such as "3-5" and list texts such as "1/2/5" turn into bounds, membership
 * answers and random draws. Parsing tests build the parameter object alone, while tests that draw
 * first open a HeadlessHost with a fixed seed and keep it open until the draws end. Malformed
 * range text throws, whereas a bad list element is logged and replaced by zero, so the two kinds
 * of failure are checked in different ways.
 */
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;

namespace Kesto.Tests;

public sealed class RangeParamTests
{
    /// <summary>
    /// A single number serves as both bounds, and so does one followed by a lone dash. Parts after
    /// the second are dropped: "1-2-3" gives 1 and 2.
    /// </summary>
    [Theory]
    [InlineData("3-5", 3, 5)]
    [InlineData("7", 7, 7)]
    [InlineData("7-", 7, 7)]
    [InlineData("1-2-3", 1, 2)]
    [InlineData("0-9", 0, 9)]
    public void Integer_range_text_gives_its_bounds(string text, int min, int max)
    {
        var r = new IntMinMaxParam(text);
        Assert.Equal((min, max), (r.Min, r.Max));
    }

    [Theory]
    [InlineData("0.5-1.25", 0.5f, 1.25f)]
    [InlineData("2", 2f, 2f)]
    [InlineData("2-", 2f, 2f)]
    [InlineData("1.5-2-3", 1.5f, 2f)]
    public void Real_range_text_gives_its_bounds(string text, float min, float max)
    {
        var r = new FloatMinMaxParam(text);
        Assert.Equal((min, max), (r.Min, r.Max));
    }

    /// <summary>
    /// The dash is a separator, never a sign, so "-3" has an empty lower bound and fails. One
    /// trailing dash is accepted, but "7--" is not.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("-3")]
    [InlineData("a-5")]
    [InlineData("3-x")]
    [InlineData("7--")]
    public void Malformed_range_text_fails_with_a_format_error(string text)
    {
        Assert.Throws<FormatException>(() => new IntMinMaxParam(text));
        Assert.Throws<FormatException>(() => new FloatMinMaxParam(text));
    }

    [Fact]
    public void Range_texts_read_the_same_whatever_the_culture()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German uses a decimal comma and treats the point as a group separator, so a
            // culture-bound parse would not read "0.5" as one half.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(0.5f, new FloatMinMaxParam("0.5-1").Min);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Integer_draws_cover_both_bounds_and_nothing_else()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var r = new IntMinMaxParam("2-4");
        var seen = new HashSet<int>();
        // With three possible values, 300 draws make missing one of them practically impossible,
        // so the set shows both bounds are included.
        for (var i = 0; i < 300; i++)
            seen.Add(r.GetRandom());
        Assert.Equal(new[] { 2, 3, 4 }, seen.Order());
        Assert.Equal(3, r.NumberCount);
        Assert.Equal(new[] { 2, 3, 4 }, r.GetArray());
    }

    /// <summary>
    /// The constructor accepts bounds in the wrong order; the range simply holds no numbers.
    /// </summary>
    [Fact]
    public void Reversed_range_has_an_empty_array()
    {
        Assert.Empty(new IntMinMaxParam("5-3").GetArray());
    }

    [Fact]
    public void Real_draws_stay_within_the_bounds()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 2 });
        var r = new FloatMinMaxParam("0.5-1.5");
        var draws = Enumerable.Range(0, 1000).Select(_ => r.GetRandom()).ToArray();
        Assert.All(draws, d => Assert.InRange(d, 0.5f, 1.5f));
        // Spread over the range, not stuck at one end.
        Assert.True(draws.Min() < 0.6f && draws.Max() > 1.4f);
    }

    [Theory]
    [InlineData("3-5", 2, false)]
    [InlineData("3-5", 3, true)]
    [InlineData("3-5", 5, true)]
    [InlineData("3-5", 6, false)]
    [InlineData("7-", 7, true)]
    public void IsIn_includes_both_bounds(string text, int value, bool expected)
    {
        Assert.Equal(expected, IntMinMaxParam.IsIn(text, value));
        // The integer is widened to float here, so both types answer the same cases.
        Assert.Equal(expected, FloatMinMaxParam.IsIn(text, value));
    }

    /// <summary>
    /// The bad element keeps its position, so later elements do not shift. The constructor's second
    /// argument ends the log line and tells which list was wrong.
    /// </summary>
    [Fact]
    public void Integer_list_with_a_bad_element_logs_it_and_keeps_zero()
    {
        using var log = Log.Capture();
        var list = new IntArrayParam("1/x/3", "name");
        Assert.Equal(new[] { 1, 0, 3 }, list.Params);
        Assert.Equal(new[] { "x cannot change to int, name" }, log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Real_list_with_a_bad_element_logs_it_and_keeps_zero()
    {
        using var log = Log.Capture();
        var list = new FloatArrayParam("0.5/y/2", "speeds");
        Assert.Equal(new[] { 0.5f, 0f, 2f }, list.Params);
        Assert.Equal(new[] { "y cannot change to float, speeds" }, log.Messages(LogLevel.Error));
    }

    [Fact]
    public void List_draws_pick_every_element()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 3 });
        var list = new IntArrayParam("1/2/5", "n");
        var seen = new HashSet<int>();
        for (var i = 0; i < 200; i++)
            seen.Add(list.GetRandom());
        Assert.Equal(new[] { 1, 2, 5 }, seen.Order());
    }
}
