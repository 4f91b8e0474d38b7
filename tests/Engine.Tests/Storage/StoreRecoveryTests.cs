/*
 * Checks how a device's key-value store opens when its file is damaged, blocked or cannot be
 * written, and who may own the data folder. The store tests put a fault in place at one path, open
 * a store over it, write and flush, then close it and look at the files left behind. What is on
 * disk is judged by a second, separate reader, so a value that lived in memory cannot pass for a
 * saved one. The lock tests take a folder and try to take it again.
 */
using Engine.Core;
using Engine.Diagnostics;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class StoreRecoveryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share this
    /// folder.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("kesto-recovery-").FullName;

    private string DatabasePath => Path.Combine(folder, "device.db");

    /// <summary>
    /// Runs after the test method has returned, when its using declarations have already closed
    /// stores and logs inside the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void An_unreadable_file_is_moved_aside_unchanged_and_a_new_store_starts()
    {
        // The cast keeps the low eight bits, so the bytes run 0, 31, 62 and on; at i = 9 the
        // product 279 becomes 23. SQLite's header text is not at the start, so the file cannot be
        // read as a database.
        var garbage = Enumerable.Range(0, 4096).Select(i => (byte)(i * 31)).ToArray();
        File.WriteAllBytes(DatabasePath, garbage);
        using var log = Log.Capture();

        // The block closes the store before the file is opened a second time below.
        using (var store = StoreRecovery.Open(DatabasePath))
        {
            Assert.True(store.IsPersistent);
            store.SetString("level", "3");
            store.Flush();
        }

        // The name goes on after the mark, hence the wildcard. Single also fails if two copies
        // were set aside.
        var aside = Assert.Single(Directory.GetFiles(folder, "device.db" + StoreRecovery.UnreadableMark + "*"));
        Assert.Equal(garbage, File.ReadAllBytes(aside));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("it is kept as " + aside, StringComparison.Ordinal));
        // Opened without the recovery step, so the value can come only from a sound file at the
        // usual path.
        using var reopened = new DeviceStore(DatabasePath);
        Assert.Equal("3", reopened.GetString("level"));
    }

    [Fact]
    public void A_folder_in_the_files_place_gives_a_store_in_memory_and_moves_nothing()
    {
        Directory.CreateDirectory(DatabasePath);
        using var log = Log.Capture();

        using var store = StoreRecovery.Open(DatabasePath);
        store.SetString("level", "3");
        store.Flush();

        Assert.False(store.IsPersistent);
        Assert.Equal("3", store.GetString("level"));
        Assert.True(Directory.Exists(DatabasePath));
        // The directory itself is the one entry: no renamed copy and no new database file beside
        // it.
        Assert.Single(Directory.GetFileSystemEntries(folder));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("progress will not be kept", StringComparison.Ordinal));
    }

    [Fact]
    public void A_readable_store_can_be_played_from_memory_without_touching_its_file()
    {
        using (var original = new DeviceStore(DatabasePath))
        {
            original.SetString("level", "12");
            original.Flush();
        }
        // Besides giving the entries a type, this fails on null, which is what TryReadAll returns
        // for the absent file at the end of the test.
        var entries = Assert.IsAssignableFrom<IReadOnlyDictionary<string, string>>(DeviceStore.TryReadAll(DatabasePath));
        var before = File.ReadAllBytes(DatabasePath);

        using (var store = DeviceStore.InMemory(DatabasePath, entries))
        {
            Assert.Equal("12", store.GetString("level"));
            store.SetString("level", "13");
            // In memory a flush has nowhere to write; the byte comparison below would show the 13
            // if it had reached the file.
            store.Flush();
            Assert.Equal(["level"], store.Keys());
        }

        Assert.Equal(before, File.ReadAllBytes(DatabasePath));
        Assert.Null(DeviceStore.TryReadAll(Path.Combine(folder, "absent.db")));
    }

    /// <summary>
    /// Both faults leave the database file readable while writing fails, so the saved value must
    /// still show and the file must not be set aside as unreadable.
    /// </summary>
    [SkippableTheory]
    [InlineData("a full disk")]
    [InlineData("a folder in the place of its log")]
    public void A_sound_store_that_cannot_be_written_plays_from_memory_and_is_used_again_once_the_fault_is_gone(string fault)
    {
        // Set here because TryMount, which fills it, runs for the full disk case alone.
        var reason = "";
        using var disk = fault == "a full disk" ? SmallDisk.TryMount(512, out reason) : null;
        Skip.If(fault == "a full disk" && disk == null, reason);
        var home = disk?.Path ?? folder;
        var path = Path.Combine(home, "device.db");
        using (var good = new DeviceStore(path))
        {
            good.SetString("level", "42");
            good.Flush();
        }
        // Closed, the store has folded its log into the file.
        Assert.False(File.Exists(path + "-wal"));
        // The fault comes after the good store has closed, since that store needed to write. A
        // directory under the log's name stops SQLite from creating its log there.
        if (disk != null)
            disk.Fill();
        else
            Directory.CreateDirectory(path + "-wal");
        // Taken once the fault stands, so the later comparison covers just what the recovered
        // store does.
        var before = File.ReadAllBytes(path);
        using var log = Log.Capture();

        using (var store = StoreRecovery.Open(path))
        {
            Assert.False(store.IsPersistent);
            Assert.Equal("42", store.GetString("level"));
            store.SetString("level", "43");
            store.Flush();
        }

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Empty(Directory.GetFiles(home, "device.db" + StoreRecovery.UnreadableMark + "*"));
        // Once, however many saves failed; other tests may log beside this one.
        var told = Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains(path, StringComparison.Ordinal));
        Assert.Contains("progress will not be kept", told, StringComparison.Ordinal);
        if (disk != null)
            disk.Free();
        else
            Directory.Delete(path + "-wal");
        // The first value returns, not 43: what was set while playing from memory went with that
        // store.
        using var next = StoreRecovery.Open(path);
        Assert.True(next.IsPersistent);
        Assert.Equal("42", next.GetString("level"));
    }

    // The test plays another program that writes the store's file with SQLite itself, so it alone may name SQLite.
#pragma warning disable RS0030
    [Theory]
    [InlineData("X'00FF7B22'", typeof(byte[]))]
    [InlineData("NULL", typeof(DBNull))]
    public void A_value_that_is_not_text_reads_as_absent_and_is_kept_untouched_when_its_key_is_written(string literal, Type kind)
    {
        // Without pooling, disposing the connection really closes the file, so the store opened
        // next does not share it with an idle connection.
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DatabasePath};Pooling=False"))
        {
            other.Open();
            using var make = other.CreateCommand();
            // The value column has no declared type, so SQLite keeps the blob or NULL as it is
            // given. The literal is placed in the statement as SQL text.
            make.CommandText = $"CREATE TABLE entries (key TEXT NOT NULL PRIMARY KEY, value) WITHOUT ROWID; INSERT INTO entries VALUES ('record', {literal}), ('other', 'text');";
            make.ExecuteNonQuery();
        }
        using var log = Log.Capture();

        using (var store = new DeviceStore(DatabasePath))
        {
            Assert.Null(store.GetString("record"));
            Assert.Equal("text", store.GetString("other"));
            // Writing the key is what moves the old value to a marked key; both rows are looked
            // for below.
            store.SetString("record", "fresh");
            store.Flush();
        }

        var told = Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("'record'", StringComparison.Ordinal));
        // Read through SQLite directly, because the store itself reports a value that is not text
        // as absent.
        var rows = new Dictionary<string, object>();
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DatabasePath};Pooling=False"))
        {
            other.Open();
            using var all = other.CreateCommand();
            all.CommandText = "SELECT key, value FROM entries;";
            using var reader = all.ExecuteReader();
            while (reader.Read())
                rows[reader.GetString(0)] = reader.GetValue(1);
        }
        Assert.Equal("fresh", rows["record"]);
        // The mark in the prefix leaves out the plain 'record' row, which now holds the new text.
        var kept = Assert.Single(rows, r => r.Key.StartsWith("record" + StoreRecovery.UnreadableMark, StringComparison.Ordinal));
        Assert.IsType(kind, kept.Value);
        if (kept.Value is byte[] bytes)
            Assert.Equal(new byte[] { 0x00, 0xFF, 0x7B, 0x22 }, bytes);
        Assert.Contains(kept.Key, told, StringComparison.Ordinal);
    }
#pragma warning restore RS0030

    [Fact]
    public void A_lock_that_is_not_a_file_is_taken()
    {
        Directory.CreateDirectory(Path.Combine(folder, AppIdentity.Default.LockFileName));

        var e = Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Acquire(folder));

        Assert.Equal(folder, e.Folder);
        Assert.Contains("not a file", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_data_folder_has_one_owner_at_a_time()
    {
        // The second attempt comes from the same process and must fail too, so ownership is not
        // merely per process.
        using (DataFolderLock.Acquire(folder))
        {
            var e = Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Acquire(folder));
            Assert.Equal(folder, e.Folder);
        }

        // Released with its owner.
        DataFolderLock.Acquire(folder).Dispose();
    }
}
