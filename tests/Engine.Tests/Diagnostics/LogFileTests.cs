using Engine.Diagnostics;

namespace Engine.Tests.Diagnostics;

/// <summary>The log file is process-wide, so these cases run one at a time.</summary>
[Collection(nameof(LogFileTests))]
[CollectionDefinition(nameof(LogFileTests), DisableParallelization = true)]
public sealed class LogFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kesto-log-" + Guid.NewGuid().ToString("N"));

    public LogFileTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        Log.CloseFile();
        Log.MaxFileBytes = Log.DefaultMaxFileBytes;
        Directory.Delete(folder, true);
    }

    [Fact]
    public void A_full_disk_drops_the_file_and_the_log_goes_on()
    {
        // Every write to /dev/full fails with "no space left on device", as a full disk does.
        Assert.True(Log.OpenFile("/dev/full"));
        using var capture = Log.Capture();

        Log.Info("first line to a full disk");
        Log.Info("second line");

        Assert.Null(Log.FilePath);
        Assert.True(capture.Contains("second line"));
        // A stream left holding the failed bytes would throw again from its finalizer and end the process.
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    [Theory]
    [InlineData("missing-parent-is-a-file/kesto.log")]
    [InlineData("")]
    public void A_file_that_cannot_be_opened_is_reported_not_thrown(string relative)
    {
        File.WriteAllText(Path.Combine(folder, "missing-parent-is-a-file"), "");
        // The folder itself, or a path under a file: neither can be opened as a log.
        Assert.False(Log.OpenFile(Path.Combine(folder, relative)));
        Assert.Null(Log.FilePath);
        Log.Info("still logging");
    }

    [Fact]
    public void Every_line_starts_with_the_date_time_and_offset_and_continuation_lines_are_marked()
    {
        var path = Path.Combine(folder, "kesto.log");
        Assert.True(Log.OpenFile(path));
        Log.Info("one line");
        Log.Warning("first of three\r\n  second\nthird");
        Log.CloseFile();

        var lines = File.ReadAllLines(path);
        Assert.Equal(4, lines.Length);
        const string stamp = @"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}\.\d{3}[+-]\d{2}:\d{2} ";
        Assert.Matches(stamp + @"\[Info\] one line$", lines[0]);
        Assert.Matches(stamp + @"\[Warning\] first of three$", lines[1]);
        Assert.Equal(["  |   second", "  | third"], lines[2..]);
        // The stamp is this machine's local time with its own offset, so a reader elsewhere can place it.
        var written = DateTimeOffset.ParseExact(lines[0][..29], "yyyy-MM-dd'T'HH:mm:ss.fffzzz", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(TimeZoneInfo.Local.GetUtcOffset(written), written.Offset);
        Assert.InRange(DateTimeOffset.Now - written, TimeSpan.Zero, TimeSpan.FromMinutes(5));
    }

    [Fact]
    public void The_file_is_rotated_past_its_size_keeping_one_older_file()
    {
        var path = Path.Combine(folder, "kesto.log");
        Log.MaxFileBytes = 4096;
        Assert.True(Log.OpenFile(path));
        for (var i = 0; i < 300; i++)
            Log.Info($"rotation line {i:D4} " + new string('p', 40));
        Log.CloseFile();

        Assert.InRange(new FileInfo(path).Length, 1, 4096 + 200);
        Assert.InRange(new FileInfo(path + ".1").Length, 4096, 4096 + 200);
        Assert.False(File.Exists(path + ".2"));
        Assert.Contains("rotation line 0299", File.ReadAllText(path));
        Assert.DoesNotContain("rotation line 0000", File.ReadAllText(path + ".1"));
    }
}
