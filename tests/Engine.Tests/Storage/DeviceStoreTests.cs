/*
 * Checks DeviceStore, a string key-value store kept in an SQLite file, and above all the line
 * between pending and flushed changes. A store sees its own changes at once, but they reach the
 * file only through Flush, so most tests close one store and open another on the same path to see
 * what was kept. Further tests look at the file header, read from a second thread during writes,
 * and kill a separate process that has unflushed changes.
 */
using System.Diagnostics;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class DeviceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets a folder of
    /// its own and cases cannot see each other's database.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kesto-store-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Neither the folder nor "nested" exists beforehand, so opening a store also has to create the
    /// missing parent directories.
    /// </summary>
    private string DatabasePath => Path.Combine(folder, "nested", "store.db");

    public void Dispose()
    {
        // A case that fails before opening a store leaves no folder, and deleting a missing one
        // would throw and add a second error.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Pending_changes_are_read_back_before_a_flush()
    {
        using var store = new DeviceStore(DatabasePath);
        store.SetString("a", "1");
        store.SetString("b", "2");
        // The same key is set twice without a flush between, so the later value must win over the
        // pending one.
        store.SetString("a", "3");
        store.DeleteKey("b");

        Assert.Equal("3", store.GetString("a"));
        Assert.True(store.HasKey("a"));
        Assert.Null(store.GetString("b"));
        Assert.False(store.HasKey("b"));
        Assert.False(store.HasKey("never"));

        // Drops the pending "a" as well, while "c", set afterwards, must survive: the order of the
        // calls counts.
        store.DeleteAll();
        store.SetString("c", "4");

        Assert.False(store.HasKey("a"));
        Assert.Equal("4", store.GetString("c"));
    }

    [Fact]
    public void A_store_reopened_on_the_file_sees_only_what_was_flushed()
    {
        using (var store = new DeviceStore(DatabasePath))
        {
            store.SetString("kept", "1");
            store.SetString("deleted", "2");
            store.Flush();
            // These three changes are not flushed before the store is disposed. Disposing must not
            // write them, so the next store still finds "1" and "2".
            store.DeleteKey("deleted");
            store.SetString("kept", "changed");
            store.SetString("unflushed", "3");
        }

        using (var reopened = new DeviceStore(DatabasePath))
        {
            Assert.Equal("1", reopened.GetString("kept"));
            Assert.Equal("2", reopened.GetString("deleted"));
            Assert.False(reopened.HasKey("unflushed"));
            reopened.DeleteKey("deleted");
            reopened.SetString("kept", "changed");
            reopened.Flush();
        }

        using var third = new DeviceStore(DatabasePath);
        Assert.Equal("changed", third.GetString("kept"));
        Assert.False(third.HasKey("deleted"));
    }

    [Fact]
    public void Delete_all_reaches_the_file_only_with_a_flush()
    {
        using (var store = new DeviceStore(DatabasePath))
        {
            store.SetString("a", "1");
            store.SetString("b", "2");
            store.Flush();
            // Closed without a flush, so the next store must still find both entries.
            store.DeleteAll();
        }

        using (var store = new DeviceStore(DatabasePath))
        {
            Assert.Equal("1", store.GetString("a"));
            // Read "b" so that the store has it cached before the delete-all commits.
            Assert.Equal("2", store.GetString("b"));
            store.DeleteAll();
            // Set after the delete-all but committed by the same flush; if the flush applied them
            // the other way round, "c" would be lost.
            store.SetString("c", "3");
            store.Flush();
            Assert.False(store.HasKey("b"));
        }

        using var reopened = new DeviceStore(DatabasePath);
        Assert.False(reopened.HasKey("a"));
        Assert.False(reopened.HasKey("b"));
        Assert.Equal("3", reopened.GetString("c"));
    }

    /// <summary>
    /// The zero characters catch text that is cut off at the first one, and the quotes catch keys
    /// or values pasted into an SQL statement instead of being bound as parameters.
    /// </summary>
    [Theory]
    [InlineData("plain", "")]
    [InlineData("パンケーキ", "最高記録 🥞")]
    [InlineData("with\0zero", "value\0with\0zeros\0")]
    [InlineData("quote'; DROP TABLE entries; --", "'\"")]
    [InlineData("", "empty key")]
    public void Keys_and_values_survive_a_flush_unchanged(string key, string value)
    {
        using (var store = new DeviceStore(DatabasePath))
        {
            store.SetString(key, value);
            // A second, ordinary entry shows that the unusual key damaged nothing beside it.
            store.SetString("other", "x");
            store.Flush();
        }

        using var reopened = new DeviceStore(DatabasePath);
        Assert.Equal(value, reopened.GetString(key));
        Assert.Equal("x", reopened.GetString("other"));
    }

    [Fact]
    public void The_file_is_a_database_in_write_ahead_log_mode()
    {
        // Stays open to the end of the test, because SQLite normally removes the "-wal" file when
        // the last connection closes.
        using var store = new DeviceStore(DatabasePath);
        store.SetString("a", "1");
        store.Flush();

        // Read the file header directly: bytes 18 and 19 (file format write and read versions) are 2 in WAL mode.
        using var file = new FileStream(DatabasePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var header = new byte[100];
        file.ReadExactly(header);
        Assert.Equal("SQLite format 3\0", System.Text.Encoding.ASCII.GetString(header, 0, 16));
        Assert.Equal(2, header[18]);
        Assert.Equal(2, header[19]);
        Assert.True(File.Exists(DatabasePath + "-wal"));
    }

    [Fact]
    public void Reads_from_another_thread_during_writes_see_whole_values()
    {
        using var store = new DeviceStore(DatabasePath);
        store.SetString("counter", "0");
        store.Flush();
        using var stop = new CancellationTokenSource();
        using var reading = new ManualResetEventSlim();
        // A plain list without a lock: only the reader thread touches it until Join returns, and
        // the test reads it after that.
        var seen = new List<string?>();
        // An exception that escapes a thread ends the whole test process, so the reader keeps it
        // here for the test to check.
        Exception? failure = null;
        var reader = new Thread(() =>
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    seen.Add(store.GetString("counter"));
                    // The count is odd at this point (1, 3, 5 and so on), so the reader asks for
                    // key1, key3 and onwards, names that the writes below use too.
                    seen.Add(store.GetString("key" + (seen.Count % 50)));
                    reading.Set();
                }
            }
            catch (Exception e)
            {
                failure = e;
                // Signals on failure too, so the test goes on to report the exception instead of
                // waiting the full minute.
                reading.Set();
            }
        });
        reader.Start();
        // The writes start once the reader reads: a busy machine may start the thread only after 300 writes are done.
        Assert.True(reading.Wait(TimeSpan.FromSeconds(60)), "the reader never read");

        for (var i = 1; i <= 300; i++)
        {
            store.SetString("counter", i.ToString());
            store.SetString("key" + (i % 50), "v");
            // A flush after every tenth step lets the reader meet both pending values and commits
            // in progress. Step 300 is flushed as well.
            if (i % 10 == 0)
            {
                store.Flush();
            }
        }

        stop.Cancel();
        // Must come before the checks on failure and seen, which the reader may change until it
        // has ended.
        reader.Join();
        Assert.Null(failure);
        Assert.NotEmpty(seen);
        // Null is allowed because the reader may ask for a key before its first write.
        Assert.All(seen, v => Assert.True(v is null or "v" || int.TryParse(v, out _), $"torn value {v}"));
        Assert.Equal("300", store.GetString("counter"));
    }

    /// <summary>
    /// The operations are handed to the probe as words, and it is killed once it reports that it is
    /// ready. The expected value is whatever the last "flush" left, so a set, delete or delete-all
    /// after it must leave no trace.
    /// </summary>
    [Theory]
    [InlineData("set a 1 flush set a 2", "1")]
    [InlineData("set a 1 flush delete a", "1")]
    [InlineData("set a 1 flush delete-all set b 2", "1")]
    [InlineData("set a 1 flush set a 2 flush", "2")]
    [InlineData("set a 1 flush delete a flush", null)]
    public async Task A_killed_process_leaves_exactly_the_last_flushed_state(string operations, string? expectedA)
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "StoreProbe.dll");
        Assert.True(File.Exists(probe), $"the store probe should be built beside the tests at {probe}");
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add(DatabasePath);
        // Each word becomes an argument of its own, so no quoting is needed.
        foreach (var word in operations.Split(' '))
        {
            start.ArgumentList.Add(word);
        }

        using (var process = Process.Start(start)!)
        {
            try
            {
                // Generous: this only guards against a probe that never gets going.
                var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                Assert.True(line == "ready", $"probe said {line}; errors: {(process.HasExited ? await process.StandardError.ReadToEndAsync() : "")}");
            }
            finally
            {
                // Kills the probe while its store may still be open, which is the point of the
                // test; in the finally block it also ends a probe that never answered.
                process.Kill(entireProcessTree: true);
                // The kill only asks for the end; waiting makes sure that the process has let go
                // of the database before it is opened here.
                await process.WaitForExitAsync();
            }
        }

        using var store = new DeviceStore(DatabasePath);
        Assert.Equal(expectedA, store.GetString("a"));
        // Only the delete-all case sets "b", and it does so after its flush, so the key must be
        // absent in every case.
        Assert.False(store.HasKey("b"));
    }

    // The dotnet CLI tells the processes it starts where its host is; fall back to the one on the path.
    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
}
