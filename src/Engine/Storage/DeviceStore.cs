using Microsoft.Data.Sqlite;

namespace Engine.Storage;

/// <summary>The device key-value store: text values under text keys in one SQLite file, changed in memory and committed by <see cref="Flush"/>.</summary>
/// <remarks>
/// Reads see changes not yet flushed. <see cref="Flush"/> commits every pending change in one transaction (WAL journal,
/// <c>synchronous=FULL</c>), so after a crash or power loss the file holds exactly what the last flush committed.
/// <see cref="Dispose"/> does not flush: whoever owns the store flushes before letting it go.
/// Values once read are kept in memory, so one store is meant to own its file; a second store on the same file
/// sees only what was flushed before it read a key.
/// Meant for the main thread; a lock keeps a read from another thread from seeing half-made state.
/// </remarks>
public sealed class DeviceStore : IDisposable
{
    private readonly object gate = new();
    private readonly SqliteConnection connection;
    private readonly SqliteCommand select;
    private readonly SqliteCommand upsert;
    private readonly SqliteCommand delete;
    private readonly SqliteCommand deleteAll;
    private readonly SqliteCommand copy;

    // Values found stored as something other than text (a BLOB, a NULL), by key: copied under the key given at the
    // next flush, in the same commit as whatever replaces them.
    private readonly Dictionary<string, string> keepAside = new(StringComparer.Ordinal);

    // Committed values read so far; null records a key known to be absent.
    private readonly Dictionary<string, string?> committed = new(StringComparer.Ordinal);

    // Changes since the last flush; null is a deletion.
    private readonly Dictionary<string, string?> pending = new(StringComparer.Ordinal);
    private bool pendingDeleteAll;
    private bool disposed;
    private bool writeFailed;

    /// <summary>Opens the store in the file at <paramref name="databasePath"/>, creating the file and its folders when missing.</summary>
    /// <exception cref="IOException">The file cannot be opened as a store.</exception>
    public DeviceStore(string databasePath)
        : this(databasePath, persistent: true)
    {
    }

    private DeviceStore(string databasePath, bool persistent)
    {
        ArgumentException.ThrowIfNullOrEmpty(databasePath);
        DatabasePath = System.IO.Path.GetFullPath(databasePath);
        IsPersistent = persistent;
        if (persistent)
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(DatabasePath)!);
        }

        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = persistent ? DatabasePath : ":memory:",
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without pooling, Dispose really closes the file, so a store reopened on the same file reads from disk.
            Pooling = false,
        }.ToString();
        connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            if (persistent)
            {
                var journalMode = Scalar("PRAGMA journal_mode=WAL;");
                if (!string.Equals(journalMode, "wal", StringComparison.OrdinalIgnoreCase))
                {
                    throw new IOException($"The device store {DatabasePath} cannot use a write-ahead log (journal mode {journalMode}).");
                }

                // FULL syncs the log at every commit: a flushed change survives power loss, not only a crash.
                Scalar("PRAGMA synchronous=FULL;");
            }

            Scalar("CREATE TABLE IF NOT EXISTS entries (key TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;");
            select = Prepare("SELECT value FROM entries WHERE key = $key;", "$key");
            upsert = Prepare("INSERT INTO entries (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value;", "$key", "$value");
            delete = Prepare("DELETE FROM entries WHERE key = $key;", "$key");
            deleteAll = Prepare("DELETE FROM entries;");
            copy = Prepare("INSERT INTO entries (key, value) SELECT $aside, value FROM entries WHERE key = $key ON CONFLICT (key) DO NOTHING;", "$aside", "$key");
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new IOException($"Cannot open the device store {DatabasePath}: {e.Message}", e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>The full path of the database file (for a store kept in memory, the file it stands in for).</summary>
    public string DatabasePath { get; }

    /// <summary>False for a store kept in memory only: its flushes reach no disk and end with the process.</summary>
    public bool IsPersistent { get; }

    /// <summary>Whether flushed changes reach the disk: the store is persistent and no flush has failed yet.</summary>
    public bool KeepsChanges => IsPersistent && !writeFailed;

    /// <summary>A store that keeps its values in memory only, starting with <paramref name="entries"/>.</summary>
    /// <param name="standsFor">The file the store stands in for, reported as <see cref="DatabasePath"/>.</param>
    /// <param name="entries">The values the store starts with.</param>
    public static DeviceStore InMemory(string standsFor, IReadOnlyDictionary<string, string>? entries = null)
    {
        var store = new DeviceStore(standsFor, persistent: false);
        if (entries is { Count: > 0 })
        {
            foreach (var (key, value) in entries)
            {
                store.SetString(key, value);
            }

            store.Flush();
        }

        return store;
    }

    /// <summary>Every entry of the store file at <paramref name="databasePath"/>, read without writing to it; none when it cannot be read.</summary>
    public static IReadOnlyDictionary<string, string>? TryReadAll(string databasePath)
    {
        if (!File.Exists(databasePath))
        {
            return null;
        }

        // When the log beside it cannot be used (a folder in its place, no room for its index), the main file alone,
        // read as immutable, still holds everything up to the last checkpoint.
        return ReadAll(databasePath, immutable: false) ?? ReadAll(databasePath, immutable: true);
    }

    private static Dictionary<string, string>? ReadAll(string databasePath, bool immutable)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = immutable ? new Uri(System.IO.Path.GetFullPath(databasePath)).AbsoluteUri + "?immutable=1" : databasePath,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString();
        try
        {
            using var connection = new SqliteConnection(connectionString);
            connection.Open();
            using var all = connection.CreateCommand();
            all.CommandText = "SELECT key, value FROM entries;";
            using var reader = all.ExecuteReader();
            var entries = new Dictionary<string, string>(StringComparer.Ordinal);
            while (reader.Read())
            {
                // A value that is not text is left out of the copy in memory; the file keeps it.
                if (reader.GetValue(0) is string key && reader.GetValue(1) is string value)
                {
                    entries[key] = value;
                }
            }

            return entries;
        }
        catch (SqliteException)
        {
            return null;
        }
    }

    /// <summary>The value stored under <paramref name="key"/>, pending changes included, or null when there is none.</summary>
    public string? GetString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (pending.TryGetValue(key, out var value))
            {
                return value;
            }

            return pendingDeleteAll ? null : ReadCommitted(key);
        }
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>; kept in memory until the next <see cref="Flush"/>.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            pending[key] = value;
        }
    }

    /// <summary>Whether a value is stored under <paramref name="key"/>, pending changes included.</summary>
    public bool HasKey(string key) => GetString(key) is not null;

    /// <summary>Every key holding a value, pending changes included, in ordinal order.</summary>
    public IReadOnlyList<string> Keys()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            var keys = new SortedSet<string>(StringComparer.Ordinal);
            if (!pendingDeleteAll)
            {
                try
                {
                    using var all = connection.CreateCommand();
                    all.CommandText = "SELECT key FROM entries;";
                    using var reader = all.ExecuteReader();
                    while (reader.Read())
                    {
                        keys.Add(reader.GetString(0));
                    }
                }
                catch (SqliteException e)
                {
                    throw new IOException($"Cannot read the device store {DatabasePath}: {e.Message}", e);
                }
            }

            foreach (var (key, value) in pending)
            {
                if (value is null)
                {
                    keys.Remove(key);
                }
                else
                {
                    keys.Add(key);
                }
            }

            return keys.ToArray();
        }
    }

    /// <summary>Removes the value under <paramref name="key"/>; kept in memory until the next <see cref="Flush"/>.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            pending[key] = null;
        }
    }

    /// <summary>Removes every value; kept in memory until the next <see cref="Flush"/>.</summary>
    public void DeleteAll()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            pending.Clear();
            pendingDeleteAll = true;
        }
    }

    /// <summary>Commits every pending change to the file in one transaction.</summary>
    /// <remarks>A fraction of a millisecond on a local disk, but it waits for the disk: call it at discrete moments, never every frame.</remarks>
    /// <exception cref="IOException">The commit failed; the file is unchanged and the changes stay pending.</exception>
    public void Flush()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (pending.Count == 0 && !pendingDeleteAll && keepAside.Count == 0)
            {
                return;
            }

            try
            {
                using (var transaction = connection.BeginTransaction())
                {
                    foreach (var (key, aside) in keepAside)
                    {
                        copy.Parameters[0].Value = aside;
                        copy.Parameters[1].Value = key;
                        Execute(copy, transaction);
                    }

                    if (pendingDeleteAll)
                    {
                        Execute(deleteAll, transaction);
                    }

                    foreach (var (key, value) in pending)
                    {
                        if (value is null)
                        {
                            delete.Parameters[0].Value = key;
                            Execute(delete, transaction);
                        }
                        else
                        {
                            upsert.Parameters[0].Value = key;
                            upsert.Parameters[1].Value = value;
                            Execute(upsert, transaction);
                        }
                    }

                    transaction.Commit();
                }
            }
            catch (SqliteException e)
            {
                if (!writeFailed)
                {
                    // Once: the player hears that progress is not kept, not a line at every save.
                    writeFailed = true;
                    Diagnostics.Log.Warning($"The device store {DatabasePath} cannot be written ({e.Message}); playing on, but progress may not be kept.");
                }

                throw new IOException($"Cannot save the device store {DatabasePath}: {e.Message}", e);
            }

            if (pendingDeleteAll)
            {
                committed.Clear();
            }

            foreach (var (key, value) in pending)
            {
                committed[key] = value;
            }

            pending.Clear();
            pendingDeleteAll = false;
            keepAside.Clear();
        }
    }

    /// <summary>Closes the file; changes not flushed are dropped.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            select.Dispose();
            upsert.Dispose();
            delete.Dispose();
            deleteAll.Dispose();
            copy.Dispose();
            connection.Dispose();
        }
    }

    private string? ReadCommitted(string key)
    {
        if (committed.TryGetValue(key, out var known))
        {
            return known;
        }

        object? raw;
        try
        {
            select.Parameters[0].Value = key;
            raw = select.ExecuteScalar();
        }
        catch (SqliteException e)
        {
            throw new IOException($"Cannot read the device store {DatabasePath}: {e.Message}", e);
        }

        var value = raw as string;
        if (raw is not null and not string)
        {
            // Not text (written by another program): read as absent, but kept under its own key first, untouched.
            var aside = key + StoreRecovery.UnreadableMark + DateTime.UtcNow.ToString("yyyyMMddTHHmmssfffZ", System.Globalization.CultureInfo.InvariantCulture);
            keepAside[key] = aside;
            var kind = raw is DBNull ? "NULL" : raw is byte[] ? "a BLOB" : raw.GetType().Name;
            Diagnostics.Log.Warning($"The device store value under '{key}' is {kind}, not text: it reads as absent and is kept as '{aside}' at the next save.");
        }

        committed[key] = value;
        return value;
    }

    private static void Execute(SqliteCommand command, SqliteTransaction transaction)
    {
        command.Transaction = transaction;
        try
        {
            command.ExecuteNonQuery();
        }
        finally
        {
            command.Transaction = null;
        }
    }

    private string? Scalar(string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar()?.ToString();
    }

    private SqliteCommand Prepare(string sql, params string[] parameterNames)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameterNames)
        {
            command.Parameters.Add(new SqliteParameter(name, SqliteType.Text));
        }

        command.Prepare();
        return command;
    }
}
