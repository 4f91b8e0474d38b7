using System.Globalization;
using Engine.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Engine.Storage;

/// <summary>Opens the device store so that a damaged or unwritable file never stops the game and is never deleted.</summary>
public static class StoreRecovery
{
    /// <summary>The mark between a store file's name and the time at which it was set aside as unreadable.</summary>
    public const string UnreadableMark = ".unreadable-";

    // SQLite's primary result codes for a file that is not a sound database.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>
    /// The store in <paramref name="databasePath"/>. Only a file that is not a database, or a damaged one, is moved
    /// aside for a new store. Anything else that keeps it from opening (a full disk, an I/O error, a refused write, a
    /// folder in the way) leaves every file exactly as it is and plays from memory with what could be read, so the
    /// next run uses the file again. Each of these says so in one log line.
    /// </summary>
    public static DeviceStore Open(string databasePath)
    {
        IOException failure;
        try
        {
            return new DeviceStore(databasePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e as IOException ?? new IOException(e.Message, e);
        }

        if (!IsDamaged(failure) || !File.Exists(databasePath))
        {
            var entries = DeviceStore.TryReadAll(databasePath);
            Log.Warning(entries != null
                ? $"The device store {databasePath} cannot be written ({failure.Message}); playing on from what it holds, but progress will not be kept. The file is left as it is for the next start."
                : $"The device store {databasePath} cannot be opened ({failure.Message}); playing on, but progress will not be kept. Nothing is changed on disk.");
            return DeviceStore.InMemory(databasePath, entries);
        }

        var aside = databasePath + UnreadableMark + DateTime.UtcNow.ToString("yyyyMMddTHHmmssZ", CultureInfo.InvariantCulture);
        try
        {
            foreach (var suffix in new[] { "-wal", "-shm", "" })
            {
                if (File.Exists(databasePath + suffix))
                    File.Move(databasePath + suffix, aside + suffix);
            }
            var fresh = new DeviceStore(databasePath);
            Log.Warning($"The device store could not be read ({failure.Message}); it is kept as {aside} and a new one starts.");
            return fresh;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The device store {databasePath} cannot be opened ({e.Message}); playing on, but progress will not be kept.");
            return DeviceStore.InMemory(databasePath);
        }
    }

    /// <summary>Whether the failure is SQLite finding the file not a database or damaged: the one case a new store may replace it.</summary>
    private static bool IsDamaged(Exception failure)
    {
        for (Exception? e = failure; e != null; e = e.InnerException)
        {
            if (e is SqliteException s)
                return s.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;
        }
        return false;
    }
}
