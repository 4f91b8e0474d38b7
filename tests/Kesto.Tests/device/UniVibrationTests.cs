/*
 * Checks the vibration strength table for both platforms and the log lines that vibrating writes.
 */
using Engine.Diagnostics;

namespace Kesto.Tests;

public sealed class UniVibrationTests
{
    /// <summary>
    /// The last two rows pass values outside the enum, one past its end and one below its start,
    /// and expect 0 instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(VibrationType.Short, true, 10)]
    [InlineData(VibrationType.Middle, true, 50)]
    [InlineData(VibrationType.Long, true, 250)]
    [InlineData(VibrationType.Short, false, 1519)]
    [InlineData(VibrationType.Middle, false, 1102)]
    [InlineData(VibrationType.Long, false, 1350)]
    [InlineData((VibrationType)3, true, 0)]
    [InlineData((VibrationType)(-1), false, 0)]
    public void The_table_gives_milliseconds_or_a_sound_id(VibrationType type, bool isAndroid, int expected)
    {
        Assert.Equal(expected, UniVibration.GetVibrationValue(type, isAndroid));
    }

    [Fact]
    public void Vibrate_logs_its_duration_and_defaults_to_the_middle_strength()
    {
        using var log = Log.Capture();

        UniVibration.Vibrate();
        UniVibration.Vibrate(VibrationType.Long);
        // This call must add no line starting with "Vibration", so only the two calls above appear
        // in the expected list.
        UniVibration.VibrateIOS(VibrationType.Short);

        Assert.Equal(["Vibration: 50 ms", "Vibration: 250 ms"], log.Messages().Where(m => m.StartsWith("Vibration", StringComparison.Ordinal)));
    }
}
