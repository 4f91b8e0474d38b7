/*
 * Covers what happens when the store's file cannot be used, and the lock that keeps a data folder
 * to one owner. StoreRecovery.Open gives back a working store either way: a damaged file is moved
 * aside and a new database takes its place, while a path that cannot be a file leads to a store
 * held in memory. IsPersistent tells the two apart, and a captured warning tells the player's side
 * of it. The tests also check the files left in the folder, since losing or altering them would be
 * the real harm.
 */
using Engine.Diagnostics;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class StoreRecoveryTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kesto-recovery-").FullName;

    private string DatabasePath => Path.Combine(folder, "device.db");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void An_unreadable_file_is_moved_aside_unchanged_and_a_new_store_starts()
    {
        // The cast keeps the low byte, so the pattern starts 0, 31, 62 and reaches 23 at index 9
        // (279 - 256). It does not begin with the SQLite header, so it cannot be opened as a
        // database, and it is varied enough to show a changed copy.
        var garbage = Enumerable.Range(0, 4096).Select(i => (byte)(i * 31)).ToArray();
        File.WriteAllBytes(DatabasePath, garbage);
        using var log = Log.Capture();

        using (var store = StoreRecovery.Open(DatabasePath))
        {
            Assert.True(store.IsPersistent);
            store.SetString("level", "3");
            store.Flush();
        }

        // The name after the mark is left open by the pattern. Single fails if the file was not
        // kept or was kept twice, and returns the path that the warning must quote.
        var aside = Assert.Single(Directory.GetFiles(folder, "device.db" + StoreRecovery.UnreadableMark + "*"));
        Assert.Equal(garbage, File.ReadAllBytes(aside));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("it is kept as " + aside, StringComparison.Ordinal));
        using var reopened = new DeviceStore(DatabasePath);
        Assert.Equal("3", reopened.GetString("level"));
    }

    [Fact]
    public void A_folder_in_the_files_place_gives_a_store_in_memory_and_moves_nothing()
    {
        // A directory at the database path blocks both opening and creating a file there, unlike
        // the damaged file above, which can be replaced.
        Directory.CreateDirectory(DatabasePath);
        using var log = Log.Capture();

        using var store = StoreRecovery.Open(DatabasePath);
        store.SetString("level", "3");
        store.Flush();

        Assert.False(store.IsPersistent);
        Assert.Equal("3", store.GetString("level"));
        Assert.True(Directory.Exists(DatabasePath));
        // The one entry is the directory itself, so no copy was set aside and no substitute
        // database was written next to it.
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
        // TryReadAll returns null when there is no database to read, as the last line shows.
        // IsAssignableFrom fails on null and otherwise hands on a non-null dictionary.
        var entries = Assert.IsAssignableFrom<IReadOnlyDictionary<string, string>>(DeviceStore.TryReadAll(DatabasePath));
        // Taken once the original store is closed and the entries are read, so the comparison
        // below covers just what the in-memory store does, its flush included.
        var before = File.ReadAllBytes(DatabasePath);

        using (var store = DeviceStore.InMemory(DatabasePath, entries))
        {
            Assert.Equal("12", store.GetString("level"));
            store.SetString("level", "13");
            store.Flush();
            Assert.Equal(["level"], store.Keys());
        }

        Assert.Equal(before, File.ReadAllBytes(DatabasePath));
        Assert.Null(DeviceStore.TryReadAll(Path.Combine(folder, "absent.db")));
    }

    [Fact]
    public void The_data_folder_has_one_owner_at_a_time()
    {
        using (DataFolderLock.Acquire(folder))
        {
            // The second attempt comes from the same process and thread, so the lock is not
            // re-entrant: holding it already does not help.
            var e = Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Acquire(folder));
            Assert.Equal(folder, e.Folder);
        }

        // Released with its owner.
        DataFolderLock.Acquire(folder).Dispose();
    }
}
