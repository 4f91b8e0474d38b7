using System.Globalization;
using Engine.Diagnostics;

namespace Engine.Storage;

/// <summary>Opens the device store so that a damaged or unwritable file never stops the game and is never deleted.</summary>
public static class StoreRecovery
{
    /// <summary>The mark between a store file's name and the time at which it was set aside as unreadable.</summary>
    public const string UnreadableMark = ".unreadable-";

    /// <summary>
    /// The store in <paramref name="databasePath"/>; when it cannot be opened, a readable file is played from memory
    /// (progress not kept), an unreadable one is moved aside and a new store starts, and failing that the store is kept
    /// in memory. Each of these says so in one log line.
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

        // A file that still reads (a read-only file or folder, a full disk) keeps the player's record for this run.
        if (DeviceStore.TryReadAll(databasePath) is { } entries)
        {
            Log.Warning($"The device store {databasePath} cannot be written ({failure.Message}); playing on, but progress will not be kept.");
            return DeviceStore.InMemory(databasePath, entries);
        }

        if (File.Exists(databasePath))
        {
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
                failure = e as IOException ?? new IOException(e.Message, e);
            }
        }

        Log.Warning($"The device store {databasePath} cannot be opened ({failure.Message}); playing on, but progress will not be kept.");
        return DeviceStore.InMemory(databasePath);
    }
}
