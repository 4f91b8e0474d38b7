/*
 * Checks that tester settings take effect only when the engine runs in debug mode and the
 * configuration's own switch is on, and that the shipped content is consistent. Game writes a
 * given configuration into the engine's copy of the content, and the tests compare the raw isOn
 * field with the guarded properties.
 */
namespace Kesto.Tests;

public sealed class DebugConfigTests
{
    /// <summary>
    /// Each value differs from its off state of false or 0, so a setting that leaks through the
    /// guard shows up.
    /// </summary>
    private const string AllOn = """{"isOn":true,"isFreezeCheck":true,"isFreezeAlways":true,"fixedStageId":3,"startCount":7}""";

    private static HeadlessGame Game(bool debug, string config) =>
        new(start: false, options: new LaunchOptions { Headless = true, Debug = debug }, editContent: root =>
            File.WriteAllText(Path.Combine(root, "Resources", "DebugConfig.json"), config));

    [Fact]
    public void Tester_settings_read_off_outside_debug_mode()
    {
        using var game = Game(debug: false, AllOn);
        var c = DebugConfig.Instance;
        // The raw field proves the file was read, so the off values below come from the guard and
        // not from a missing configuration.
        Assert.True(c.isOn);
        Assert.Equal((false, false, false, 0, 0), (c.IsOn, c.IsFreezeCheck, c.IsFreezeAlways, c.FixedStageId, c.StartCount));
    }

    [Fact]
    public void Tester_settings_act_in_debug_mode_when_switched_on()
    {
        using var game = Game(debug: true, AllOn);
        var c = DebugConfig.Instance;
        Assert.Equal((true, true, true, 3, 7), (c.IsOn, c.IsFreezeCheck, c.IsFreezeAlways, c.FixedStageId, c.StartCount));
    }

    [Fact]
    public void Tester_settings_read_off_in_debug_mode_while_switched_off()
    {
        // Only the switch changes; the other settings stay filled in and must still read as off.
        using var game = Game(debug: true, AllOn.Replace("\"isOn\":true", "\"isOn\":false", StringComparison.Ordinal));
        var c = DebugConfig.Instance;
        Assert.Equal((false, false, false, 0, 0), (c.IsOn, c.IsFreezeCheck, c.IsFreezeAlways, c.FixedStageId, c.StartCount));
    }

    [Fact]
    public void Configuration_is_loaded_again_for_a_new_engine()
    {
        using var game = Game(debug: false, """{"startCount":5}""");
        var first = DebugConfig.Instance;
        // Within one engine the same instance is returned; only the restart below brings a new
        // one.
        Assert.Same(first, DebugConfig.Instance);
        game.Restart();
        Assert.NotSame(first, DebugConfig.Instance);
    }

    [Fact]
    public void Shipped_content_holds_a_usable_table_and_tuning()
    {
        using var game = new HeadlessGame(start: false);
        var rows = MasterDataManager.Instance.StageMaster.param;
        Assert.NotEmpty(rows);
        // Count ranges start at 0 and follow each other without a gap.
        var next = 0;
        foreach (var row in rows)
        {
            var range = row.Count.ToIntMinMaxParam();
            Assert.Equal(next, range.Min);
            // Both ends of a range are inclusive: after a row covering 0 to 9, the next has to
            // start at 10.
            next = range.Max + 1;
            Assert.All(new[] { row.Interval, row.FryingpanMoveTime, row.PancakeMoveTime }, t => Assert.True(new FloatMinMaxParam(t).Min > 0f, t));
        }
        var camera = GameConfig.Instance.Camera;
        Assert.True(camera.CameraMoveTowerHeightEnd > camera.CameraMoveTowerHeightStart);
        // The raw field is checked because IsOn also reads false outside debug mode and could hide
        // a switch left on.
        Assert.False(DebugConfig.Instance.isOn);
    }
}
