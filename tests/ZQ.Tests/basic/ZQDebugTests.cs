/*
 * Checks the in-game log ZQDebug: when it records, how its report text is laid out, how the static
 * calls share one log, and how that log reaches the LogViewer. The shared log is static, so the
 * constructor drops it before a debug game starts and Dispose drops it again after the game ends;
 * a line left by one test would otherwise show up in the next. Tests that need another debug
 * setting replace the running game before their first write.
 */
using Engine.Core;
using ZQ;

namespace ZQ.Tests.basic;

public sealed class ZQDebugTests : IDisposable
{
    /// <summary>
    /// The rule that opens both the key section and the line section of a report. AddLine writes a
    /// row of dashes of the same width.
    /// </summary>
    private static readonly string Equals57 = new('=', 57);
    private TempGame game;

    public ZQDebugTests()
    {
        // Reset comes before the launch so that the new game starts with no shared log left from
        // an earlier test.
        ZQDebug.ResetBasicLogObject();
        game = new TempGame(debug: true);
    }

    public void Dispose()
    {
        game.Dispose();
        ZQDebug.ResetBasicLogObject();
    }

    /// <summary>
    /// Ends the running debug game before launching the release one, so two games never overlap.
    /// The field is reassigned, so Dispose ends the replacement.
    /// </summary>
    private void UseRelease()
    {
        game.Dispose();
        game = new TempGame(debug: false);
    }

    [Fact]
    public void In_a_release_build_no_write_records_anything_and_no_viewer_appears()
    {
        UseRelease();
        // The second argument asks for a place in the viewer. In a debug game that puts a log on
        // the viewer's list; here it must not even create the viewer.
        var own = new ZQDebug("own", true);

        ZQDebug.Log("x");
        ZQDebug.LogWarning("x");
        ZQDebug.LogError("x");
        ZQDebug.LogFormat("{0}", 1);
        ZQDebug.LogWarningFormat("{0}", 1);
        ZQDebug.LogErrorFormat("{0}", 1);
        ZQDebug.LogKey("k", 1);
        own.AddLog("x");
        own.AddKey("k", "v");
        own.AddLine();

        // The name row is part of the report even when nothing was recorded, so an unused log
        // gives this row and not an empty text.
        Assert.Equal("LogName: BasicLog\n", ZQDebug.BasicLogObject.Output);
        Assert.Equal("LogName: own\n", own.Output);
        Assert.Null(LogViewer.Instance);
        Assert.Empty(SceneObject.FindAll<LogViewer>());
    }

    /// <summary>
    /// A set override decides in both directions, and null falls back to the asset: (false, true)
    /// records, (true, false) does not, (true, null) records.
    /// </summary>
    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    [InlineData(true, null, true)]
    [InlineData(false, null, false)]
    public void The_debug_override_wins_over_the_asset(bool assetDebug, bool? overrideValue, bool active)
    {
        game.Dispose();
        game = new TempGame(debug: assetDebug);
        BasicConfig.DebugModeOverride = overrideValue;

        ZQDebug.Log("line");

        Assert.Equal(active, ZQDebug.IsActiveLog);
        Assert.Equal(active ? 1 : 0, ZQDebug.BasicLogObject.Count);
    }

    [Fact]
    public void The_report_lists_the_name_then_the_keys_then_the_lines()
    {
        var log = new ZQDebug("Net");
        log.AddKey("url", "/gate/open");
        log.AddKey("status", 1);
        log.AddLog("sent");
        log.AddLogWarning("slow");
        // A null message is recorded as the word Null inside the colour tag, not skipped and not
        // thrown on.
        log.AddLogError(null);
        // Writing a key again replaces its value where it stands, so the report shows status once,
        // after url, with the value 2.
        log.AddKey("status", 2);
        log.AddLine();
        log.AddLogFormat("{0}+{1}", 1, 2.5);

        // The name and key rows end with a line feed, while the lines are joined by feeds, so the
        // report has none after its last line.
        var expected = "LogName: Net\n"
            + Equals57 + "\n" + "url: /gate/open\n" + "status: 2\n"
            + Equals57 + "\n" + "sent\n<color=yellow>slow</color>\n<color=red>Null</color>\n" + new string('-', 57) + "\n1+2.5";
        Assert.Equal(expected, log.Output);
    }

    /// <summary>
    /// A section's rule is written together with its section, so a log without keys has one rule,
    /// not two in a row. Attribute arguments must be constants, which is why the signs are spelled
    /// out here.
    /// </summary>
    [Theory]
    [InlineData(false, false, "LogName: L\n")]
    [InlineData(true, false, "LogName: L\n=========================================================\nk: v\n")]
    [InlineData(false, true, "LogName: L\n=========================================================\na\nb")]
    public void The_report_leaves_out_empty_sections(bool withKey, bool withLines, string expected)
    {
        var log = new ZQDebug("L");
        if (withKey)
            log.AddKey("k", "v");
        if (withLines)
        {
            log.AddLog("a");
            log.AddLog("b");
        }
        Assert.Equal(expected, log.Output);
    }

    [Fact]
    public void Static_calls_write_to_the_shared_log_with_their_tags()
    {
        ZQDebug.Log("info");
        ZQDebug.LogWarningFormat("{0} of {1}", "one", 2);
        ZQDebug.LogErrorFormat("bad {0}", "thing");
        ZQDebug.LogKey("count", 1);
        ZQDebug.LogKey("count", 2);

        // The format variants fill in their arguments first and then wrap the result in the colour
        // tag.
        Assert.Equal(["info", "<color=yellow>one of 2</color>", "<color=red>bad thing</color>"], ZQDebug.BasicLogObject.Logs);
        Assert.EndsWith(Equals57 + "\ncount: 2\n" + Equals57 + "\ninfo\n<color=yellow>one of 2</color>\n<color=red>bad thing</color>",
            ZQDebug.BasicLogObject.Output);
    }

    [Fact]
    public void Clear_empties_lines_and_keys()
    {
        var log = new ZQDebug("L");
        log.AddLog("a");
        log.AddKey("k", "v");
        log.Clear();
        Assert.Equal("LogName: L\n", log.Output);
        Assert.Equal("", log.LogString);
    }

    [Fact]
    public void Logs_is_read_only_and_setting_it_replaces_the_lines()
    {
        var log = new ZQDebug("L");
        log.AddLog("a");
        // A caller's line added to what Logs hands out would be lost, so there is no way to add one.
        Assert.Null(typeof(ZQDebug).GetProperty(nameof(ZQDebug.Logs))!.PropertyType.GetMethod("Enqueue"));
        // The cast itself works, because the object handed out implements ICollection; its Add
        // refuses.
        Assert.Throws<NotSupportedException>(() => ((ICollection<string>)log.Logs).Add("not added"));
        Assert.Equal("a", log.LogString);
        log.Logs = new Queue<string>(["x", "y"]);
        Assert.Equal("x\ny", log.LogString);
    }

    [Fact]
    public void The_shared_log_appears_in_the_viewer_and_is_the_shown_one()
    {
        var before = new ZQDebug("first", true);
        // Reading the property creates the shared log, so it joins the viewer's list after the log
        // made above. It is still the one shown, although it was not the first.
        var shared = ZQDebug.BasicLogObject;
        var hidden = new ZQDebug("hidden");

        var viewer = Assert.IsType<LogViewer>(LogViewer.Instance);
        Assert.Equal([before, shared], viewer.DebugList);
        Assert.Same(shared, viewer.ShowLog);
        Assert.DoesNotContain(hidden, viewer.DebugList);
        Assert.Equal(typeof(LogViewer).FullName, viewer.SceneObject.Name);
        Assert.True(viewer.SceneObject.IsPersistent);
    }

    [Fact]
    public void Writes_from_many_threads_keep_every_line_and_key()
    {
        // 8 threads of 2000 writes give 16000 distinct lines, and i % 50 gives 50 keys per thread,
        // 400 in all. A lost write lowers one of these counts.
        const int threads = 8;
        const int perThread = 2000;
        var log = ZQDebug.BasicLogObject;
        var failures = new List<Exception>();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            try
            {
                for (var i = 0; i < perThread; i++)
                {
                    ZQDebug.Log($"{t}:{i}");
                    ZQDebug.LogKey($"{t}:{i % 50}", i);
                    // The viewer reads the report while workers write.
                    if (i % 100 == 0)
                        _ = log.Output;
                }
            }
            catch (Exception e)
            {
                // An exception that escapes a thread would end the test process, so it is
                // collected here. List is not thread-safe, hence the lock.
                lock (failures)
                    failures.Add(e);
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        Assert.Empty(failures);

        var lines = log.Logs.ToHashSet();
        Assert.Equal(threads * perThread, lines.Count);
        Assert.Contains("7:1999", lines);
        // Key rows are counted by their colon and space. Log lines such as 7:1999 have no space
        // and do not count; the LogName row does, hence the minus one.
        Assert.Equal(threads * 50, log.Output.Split('\n').Count(l => l.Contains(": ", StringComparison.Ordinal)) - 1);
    }

    [Fact]
    public void A_shared_log_first_used_on_a_worker_reaches_the_viewer_on_the_next_frame()
    {
        // The shared log is created by this first write, off the main thread. The viewer does not
        // exist until the next frame is stepped, and the line written earlier must still be there.
        var worker = new Thread(() => ZQDebug.Log("ready"));
        worker.Start();
        worker.Join();

        Assert.Null(LogViewer.Instance);
        game.Host.Step();

        var viewer = Assert.IsType<LogViewer>(LogViewer.Instance);
        Assert.Same(ZQDebug.BasicLogObject, viewer.ShowLog);
        Assert.Equal("ready", ZQDebug.BasicLogObject.LogString);
    }
}
