using System.Diagnostics;
using Engine.Storage;

namespace Kesto.Tests;

/// <summary>The game run as its own process: what it refuses before it starts, a second instance, signals and a damaged store.</summary>
public sealed class StartupRefusalTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("kesto-start-").FullName;

    public void Dispose() => Directory.Delete(root, true);

    private string DataDir => Path.Combine(root, "data");

    /// <summary>
    /// Returns without waiting; the caller disposes the process and has to read both redirected
    /// streams.
    /// </summary>
    private static Process Start(IEnumerable<string> args, IDictionary<string, string?>? env = null)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kesto.dll"));
        foreach (var a in args)
            info.ArgumentList.Add(a);
        // A data folder variable inherited from the test run would otherwise reach the game. It is
        // removed before env is applied, so a test can still set it.
        info.Environment.Remove(KestoApp.Identity.DataDirVariable);
        // A null value leaves the variable out of the child's environment, which is how DISPLAY
        // comes to be unset.
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
            info.Environment[k] = v;
        return Process.Start(info)!;
    }

    private static (int Code, string Err) Run(IEnumerable<string> args, IDictionary<string, string?>? env = null)
    {
        using var p = Start(args, env);
        // Both streams are drained while the game runs, even the one whose text is ignored,
        // because a full pipe would block the game until the time limit.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            // True ends child processes as well, so none is left working in the folder that
            // Dispose deletes.
            p.Kill(true);
            throw new TimeoutException("The game did not stop.");
        }
        return (p.ExitCode, err.Result);
    }

    private static void Signal(string name, Process process) =>
        Process.Start("kill", ["-" + name, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();

    [Theory]
    [InlineData(null, "No display: DISPLAY is not set.")]
    [InlineData(":4711", "Cannot connect to the display :4711.")]
    public void Without_a_display_one_line_says_what_to_do_and_the_exit_is_1(string? display, string why)
    {
        // WAYLAND_DISPLAY is cleared too, so that a Wayland session on the machine cannot stand in
        // for the X display.
        var (code, err) = Run(["--data-dir", DataDir, "--frames", "5"], new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(1, code);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(why, line);
        Assert.Contains("--headless", line);
        Assert.Contains("xvfb-run -a", line);
    }

    [SkippableFact]
    public async Task A_display_without_OpenGL_is_refused_the_same_way()
    {
        Skip.IfNot(File.Exists("/usr/bin/Xvfb"), "Xvfb is not installed");
        // Xvfb picks a free display itself and writes its number once it takes connections: a display number of our
        // choosing can be held by another server, and a socket left by a killed one exists before ours listens.
        using var server = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", ["-displayfd", "1", "-extension", "GLX", "-nolisten", "tcp"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        var serverErr = server.StandardError.ReadToEndAsync();
        try
        {
            var number = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.True(int.TryParse(number, out _), "Xvfb did not start: " + (server.HasExited ? await serverErr : "no display number"));
            var display = ":" + number;

            var (code, err) = Run(["--data-dir", DataDir, "--frames", "5"], new Dictionary<string, string?> { ["DISPLAY"] = display });

            Assert.Equal(1, code);
            Assert.StartsWith($"The display {display} offers no OpenGL (no GLX extension).", Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        }
        finally
        {
            // SIGTERM, so that Xvfb removes its socket and lock file; a kill would leave them for the next server.
            Signal("TERM", server);
            if (!server.WaitForExit(10_000))
                server.Kill();
            server.WaitForExit();
        }
    }

    [Theory]
    [InlineData("--window", "99999x99999", "at most 16384x16384")]
    [InlineData("--data-dir", "", "needs a path")]
    [InlineData("--screenshot", "/proc/kesto/shot.png", "cannot write")]
    public void A_bad_option_is_refused_before_the_run(string option, string value, string why)
    {
        // The frame limit ends the game by itself if the option is wrongly accepted, so the test
        // fails on the exit code and not on the time limit.
        var (code, err) = Run([option, value, "--frames", "5"]);

        Assert.Equal(2, code);
        Assert.Contains(why, err);
    }

    [Fact]
    public async Task A_second_instance_on_the_folder_exits_1_and_SIGTERM_stops_the_first_with_its_store_flushed()
    {
        using var first = Start(["--headless", "--autoplay", "--data-dir", DataDir]);
        var firstErr = first.StandardError.ReadToEndAsync();
        var firstOut = first.StandardOutput.ReadToEndAsync();
        var store = Path.Combine(DataDir, "device.db");
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!File.Exists(store) && DateTime.UtcNow < deadline)
            Thread.Sleep(100);
        Thread.Sleep(500);

        var (code, err) = Run(["--headless", "--frames", "5", "--data-dir", DataDir]);

        Assert.Equal(1, code);
        Assert.Contains($"Another Kesto is running on the data folder {DataDir}.", err);
        Assert.False(first.HasExited);

        Signal("TERM", first);
        Assert.True(first.WaitForExit(30_000));
        Assert.Equal(0, first.ExitCode);
        Assert.Contains("Stopped by SIGTERM; progress saved.", await firstErr + await firstOut);
        // The folder is free again, and the record the first one kept reads back.
        using var again = new DeviceStore(store);
        Assert.NotNull(again.GetString(UserSaveData.SaveDataKey));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("half a store")]
    public void A_store_that_cannot_be_opened_is_set_aside_and_the_game_plays(string damage)
    {
        Directory.CreateDirectory(DataDir);
        var store = Path.Combine(DataDir, "device.db");
        if (damage == "garbage")
        {
            // The cast wraps at 256, giving 0, 7, 14 and so on to 252, then 3, so the damage is
            // the same on every run.
            File.WriteAllBytes(store, Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray());
        }
        else
        {
            // The inner block closes the store before its bytes are read, and the long value gives
            // it content for the cut to lose.
            using (var good = new DeviceStore(store))
            {
                good.SetString("k", new string('p', 20000));
                good.Flush();
            }
            var bytes = File.ReadAllBytes(store);
            File.WriteAllBytes(store, bytes[..(bytes.Length / 2)]);
            // A remaining write-ahead log could supply the missing half again on opening.
            // File.Delete does nothing if there is none.
            File.Delete(store + "-wal");
        }
        var before = File.ReadAllBytes(store);

        var (code, err) = Run(["--headless", "--frames", "60", "--data-dir", DataDir]);

        Assert.Equal(0, code);
        // Side files ending in -wal and -shm match the same pattern, so they are left out before
        // counting.
        var aside = Assert.Single(Directory.GetFiles(DataDir, "device.db" + StoreRecovery.UnreadableMark + "*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Equal(before, File.ReadAllBytes(aside));
        Assert.Contains("it is kept as", err);
        // A new store must have taken the old path and already hold a save record.
        using var fresh = new DeviceStore(store);
        Assert.NotNull(fresh.GetString(UserSaveData.SaveDataKey));
    }
}
