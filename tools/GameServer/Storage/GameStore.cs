using System.Data;
using System.Data.Common;
using Npgsql;

namespace GameServer.Storage;

/// <summary>The server's accounts, sessions and scores in SQLite or PostgreSQL, through one set of SQL statements.</summary>
/// <remarks>
/// Ids come from the database. Every instance of the server may share one PostgreSQL database: nothing that decides
/// an answer is kept only in memory. SQLite serves one instance; its writes go one at a time. A failure of the
/// database surfaces as a <see cref="DbException"/> (or <see cref="TimeoutException"/>), which the server answers with 503.
/// </remarks>
public sealed class GameStore : IAsyncDisposable
{
    private readonly DbDataSource source;
    private readonly SemaphoreSlim? writeGate;

    private GameStore(DatabaseSpec spec, DbDataSource source)
    {
        Spec = spec;
        this.source = source;
        writeGate = spec.Kind == DatabaseKind.Sqlite ? new SemaphoreSlim(1, 1) : null;
    }

    /// <summary>The schema version the server's steps bring a database to.</summary>
    public static int SchemaVersion => Migrations.Steps[^1].Version;

    /// <summary>The database this store works on.</summary>
    public DatabaseSpec Spec { get; }

    /// <summary>Opens the database of <paramref name="spec"/> (creating a SQLite file's folder) without touching it yet.</summary>
    public static GameStore Open(DatabaseSpec spec)
    {
        ArgumentNullException.ThrowIfNull(spec);
        if (spec.Kind == DatabaseKind.Sqlite)
        {
            if (Path.GetDirectoryName(Path.GetFullPath(spec.Target)) is { Length: > 0 } folder)
                Directory.CreateDirectory(folder);
            return new GameStore(spec, SqliteSource.Create(spec.Target));
        }
        return new GameStore(spec, NpgsqlDataSource.Create(spec.Target));
    }

    /// <summary>Applies the schema steps not applied yet, under a lock so that instances starting together apply each once.</summary>
    /// <returns>The schema version now in force.</returns>
    public async Task<int> MigrateAsync(CancellationToken cancel = default)
    {
        await using var connection = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        if (Spec.Kind == DatabaseKind.Sqlite)
            await Execute(connection, null, "PRAGMA journal_mode=WAL", cancel).ConfigureAwait(false);
        await using var tx = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        if (Spec.Kind == DatabaseKind.Postgres)
            await Execute(connection, tx, "SELECT pg_advisory_xact_lock(7152026)", cancel).ConfigureAwait(false);
        await Execute(connection, tx, Migrations.For(Spec.Kind, "CREATE TABLE IF NOT EXISTS schema_version (version {big} PRIMARY KEY, applied_at {big} NOT NULL)"), cancel).ConfigureAwait(false);
        var current = Convert.ToInt32(await Scalar(connection, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version", cancel).ConfigureAwait(false) ?? 0);
        foreach (var (version, sql) in Migrations.Steps)
        {
            if (version <= current)
                continue;
            await Execute(connection, tx, Migrations.For(Spec.Kind, sql), cancel).ConfigureAwait(false);
            await Execute(connection, tx, "INSERT INTO schema_version (version, applied_at) VALUES (@v, @t)", cancel, ("v", (long)version), ("t", Now())).ConfigureAwait(false);
            current = version;
        }
        // One secret for every instance on this database, made by the first to start.
        await Execute(connection, tx, "INSERT INTO server_secrets (name, value) VALUES ('entry', @v) ON CONFLICT (name) DO NOTHING", cancel,
            ("v", Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)))).ConfigureAwait(false);
        EntrySecret = Convert.FromBase64String((string)(await Scalar(connection, tx, "SELECT value FROM server_secrets WHERE name = 'entry'", cancel).ConfigureAwait(false))!);
        await tx.CommitAsync(cancel).ConfigureAwait(false);
        return current;
    }

    /// <summary>The database's secret from which an entry's password is made; read by <see cref="MigrateAsync"/>.</summary>
    public byte[] EntrySecret { get; private set; } = [];

    /// <summary>Whether the database answers a trivial query.</summary>
    public async Task<bool> PingAsync(CancellationToken cancel)
    {
        try
        {
            await using var connection = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
            return Convert.ToInt32(await Scalar(connection, null, "SELECT 1", cancel).ConfigureAwait(false)) == 1;
        }
        catch (Exception e) when (IsDatabaseFailure(e))
        {
            return false;
        }
    }

    /// <summary>Whether <paramref name="e"/> says the database is away or failing rather than the request being wrong.</summary>
    public static bool IsDatabaseFailure(Exception e) => e is DbException or TimeoutException
        || (e is InvalidOperationException && e.InnerException is DbException or TimeoutException);

    /// <summary>Stores a new session.</summary>
    public Task OpenSessionAsync(string id, string sharedKey, long? account, long now, long expiresAt, CancellationToken cancel) =>
        Write(async (c, tx) => await Execute(c, tx, "INSERT INTO sessions (id, shared_key, account_id, last_use, expires_at) VALUES (@id, @k, @a, @n, @e)", cancel,
            ("id", id), ("k", sharedKey), ("a", account), ("n", now), ("e", expiresAt)).ConfigureAwait(false), cancel);

    /// <summary>The session <paramref name="id"/> if it exists and has not expired at <paramref name="now"/>.</summary>
    public async Task<StoredSession?> FindSessionAsync(string id, long now, CancellationToken cancel)
    {
        await using var connection = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using var command = Command(connection, null, "SELECT shared_key, account_id, expires_at, last_use FROM sessions WHERE id = @id AND expires_at > @n", ("id", id), ("n", now));
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancel).ConfigureAwait(false))
            return null;
        return new StoredSession(id, reader.GetString(0), reader.IsDBNull(1) ? null : Convert.ToInt64(reader.GetValue(1)), Convert.ToInt64(reader.GetValue(2)))
        {
            LastUse = Convert.ToInt64(reader.GetValue(3)),
        };
    }

    /// <summary>Moves a session's last use and expiry on.</summary>
    public Task TouchSessionAsync(string id, long now, long expiresAt, CancellationToken cancel) =>
        Write(async (c, tx) => await Execute(c, tx, "UPDATE sessions SET last_use = @n, expires_at = @e WHERE id = @id AND expires_at > @n", cancel,
            ("id", id), ("n", now), ("e", expiresAt)).ConfigureAwait(false), cancel);

    /// <summary>Deletes the sessions expired at <paramref name="now"/>.</summary>
    public Task<int> PurgeSessionsAsync(long now, CancellationToken cancel) =>
        Write((c, tx) => Execute(c, tx, "DELETE FROM sessions WHERE expires_at <= @n", cancel, ("n", now)), cancel);

    /// <summary>How many sessions are open at <paramref name="now"/>.</summary>
    public Task<long> CountOpenSessionsAsync(long now, CancellationToken cancel) =>
        Count("SELECT COUNT(*) FROM sessions WHERE expires_at > @n", cancel, ("n", now));

    /// <summary>How many accounts exist.</summary>
    public Task<long> CountAccountsAsync(CancellationToken cancel) => Count("SELECT COUNT(*) FROM accounts", cancel);

    /// <summary>Creates the account of one entry request, or answers a repeated one with the account it made.</summary>
    /// <param name="deviceId">The device identifier of the request.</param>
    /// <param name="entryDigest">A digest of the whole request; a retry sends the same bytes, so the same digest.</param>
    /// <param name="passwordHash">The hash of the password the answer will carry, the same for every copy of the request.</param>
    /// <param name="repeatWindowMs">How long after its creation an account may be answered again, if it never logged in.</param>
    /// <param name="sessionId">The session the request came on, which the account is bound to; none without one.</param>
    /// <returns>The account and whether it existed already; none when a repeat comes too late to be answered.</returns>
    /// <remarks>
    /// Copies of one request may arrive in any order and at once (a client's retry, a balancer's); each answers the
    /// same account with the same password, so whichever answer the client keeps is the one that logs in.
    /// </remarks>
    public Task<EntryOutcome?> EnterAsync(string deviceId, string entryDigest, string passwordHash, long now, long repeatWindowMs, string? sessionId, CancellationToken cancel) =>
        Write<EntryOutcome?>(async (c, tx) =>
        {
            var inserted = await Scalar(c, tx,
                "INSERT INTO accounts (device_id, entry_digest, password_hash, created_at) VALUES (@d, @g, @h, @n) ON CONFLICT (device_id, entry_digest) DO NOTHING RETURNING id",
                cancel, ("d", deviceId), ("g", entryDigest), ("h", passwordHash), ("n", now)).ConfigureAwait(false);
            EntryOutcome outcome;
            if (inserted is not null and not DBNull)
            {
                outcome = new EntryOutcome(Convert.ToInt64(inserted), Repeated: false);
            }
            else
            {
                await using var find = Command(c, tx, "SELECT id, created_at, logins FROM accounts WHERE device_id = @d AND entry_digest = @g", ("d", deviceId), ("g", entryDigest));
                await using var reader = await find.ExecuteReaderAsync(cancel).ConfigureAwait(false);
                if (!await reader.ReadAsync(cancel).ConfigureAwait(false))
                    return null;
                var (id, created, logins) = (Convert.ToInt64(reader.GetValue(0)), Convert.ToInt64(reader.GetValue(1)), Convert.ToInt64(reader.GetValue(2)));
                // A copy that comes after the account was used, or long after, is a replay rather than a retry.
                if (logins > 0 || now - created > repeatWindowMs)
                    return null;
                outcome = new EntryOutcome(id, Repeated: true);
            }
            if (sessionId != null)
                await Execute(c, tx, "UPDATE sessions SET account_id = @a WHERE id = @s", cancel, ("a", outcome.AccountId), ("s", sessionId)).ConfigureAwait(false);
            return outcome;
        }, cancel);

    /// <summary>The stored password hash of account <paramref name="id"/>, or none.</summary>
    public async Task<string?> FindPasswordHashAsync(long id, CancellationToken cancel)
    {
        await using var connection = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        return await Scalar(connection, null, "SELECT password_hash FROM accounts WHERE id = @id", cancel, ("id", id)).ConfigureAwait(false) as string;
    }

    /// <summary>Opens a session for a checked login and counts the login.</summary>
    public Task LoginAsync(long account, string sessionId, string sharedKey, long now, long expiresAt, CancellationToken cancel) =>
        Write(async (c, tx) =>
        {
            await Execute(c, tx, "INSERT INTO sessions (id, shared_key, account_id, last_use, expires_at) VALUES (@id, @k, @a, @n, @e)", cancel,
                ("id", sessionId), ("k", sharedKey), ("a", account), ("n", now), ("e", expiresAt)).ConfigureAwait(false);
            await Execute(c, tx, "UPDATE accounts SET logins = logins + 1 WHERE id = @a", cancel, ("a", account)).ConfigureAwait(false);
            return 0;
        }, cancel);

    /// <summary>The account's best score and last submit, and when the account was made; none for an unknown account.</summary>
    public async Task<ScoreState?> FindScoreStateAsync(long account, CancellationToken cancel)
    {
        await using var connection = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using var command = Command(connection, null,
            "SELECT a.created_at, s.best_score, s.submitted_at FROM accounts a LEFT JOIN scores s ON s.account_id = a.id WHERE a.id = @a", ("a", account));
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancel).ConfigureAwait(false))
            return null;
        return new ScoreState(Convert.ToInt64(reader.GetValue(0)),
            reader.IsDBNull(1) ? null : Convert.ToInt64(reader.GetValue(1)),
            reader.IsDBNull(2) ? null : Convert.ToInt64(reader.GetValue(2)));
    }

    /// <summary>Keeps the higher of the stored and the new best (never lowered) and returns the account's standing.</summary>
    public async Task<Standing> SubmitScoreAsync(long account, long score, long level, long now, CancellationToken cancel)
    {
        await Write((c, tx) => Execute(c, tx, """
            INSERT INTO scores (account_id, best_score, level, achieved_at, submitted_at) VALUES (@a, @b, @l, @n, @n)
            ON CONFLICT (account_id) DO UPDATE SET
                achieved_at = CASE WHEN excluded.best_score > scores.best_score THEN excluded.achieved_at ELSE scores.achieved_at END,
                best_score = CASE WHEN excluded.best_score > scores.best_score THEN excluded.best_score ELSE scores.best_score END,
                level = CASE WHEN excluded.level > scores.level THEN excluded.level ELSE scores.level END,
                submitted_at = excluded.submitted_at
            """, cancel, ("a", account), ("b", score), ("l", level), ("n", now)), cancel).ConfigureAwait(false);
        return await StandingAsync(account, cancel).ConfigureAwait(false) ?? throw new InvalidOperationException("A score just stored is missing.");
    }

    /// <summary>The account's rank among the ranked players, its best and its name; none when it has no score.</summary>
    public async Task<Standing?> StandingAsync(long account, CancellationToken cancel)
    {
        await using var connection = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using var command = Command(connection, null, """
            SELECT s.best_score, a.display_name,
                (SELECT COUNT(*) FROM scores o WHERE o.best_score > s.best_score
                    OR (o.best_score = s.best_score AND (o.achieved_at < s.achieved_at OR (o.achieved_at = s.achieved_at AND o.account_id < s.account_id)))) + 1,
                (SELECT COUNT(*) FROM scores)
            FROM scores s JOIN accounts a ON a.id = s.account_id WHERE s.account_id = @a
            """, ("a", account));
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancel).ConfigureAwait(false))
            return null;
        return new Standing(Convert.ToInt64(reader.GetValue(2)), Convert.ToInt64(reader.GetValue(3)), Convert.ToInt64(reader.GetValue(0)),
            DisplayName(account, reader.IsDBNull(1) ? null : reader.GetString(1)));
    }

    /// <summary>The ranking rows from rank <paramref name="firstRank"/> (1-based), at most <paramref name="count"/>.</summary>
    public async Task<IReadOnlyList<RankRow>> RankRowsAsync(long firstRank, int count, CancellationToken cancel)
    {
        await using var connection = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using var command = Command(connection, null, """
            SELECT s.account_id, s.best_score, a.display_name FROM scores s JOIN accounts a ON a.id = s.account_id
            ORDER BY s.best_score DESC, s.achieved_at, s.account_id LIMIT @c OFFSET @o
            """, ("c", (long)count), ("o", Math.Max(0, firstRank - 1)));
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        var rows = new List<RankRow>();
        var rank = Math.Max(1, firstRank);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
        {
            var id = Convert.ToInt64(reader.GetValue(0));
            rows.Add(new RankRow(rank++, id, Convert.ToInt64(reader.GetValue(1)), DisplayName(id, reader.IsDBNull(2) ? null : reader.GetString(2))));
        }
        return rows;
    }

    /// <summary>How many players have a score.</summary>
    public Task<long> CountRankedAsync(CancellationToken cancel) => Count("SELECT COUNT(*) FROM scores", cancel);

    /// <summary>Gives account <paramref name="account"/> a new display name.</summary>
    public Task<int> RenameAsync(long account, string name, CancellationToken cancel) =>
        Write((c, tx) => Execute(c, tx, "UPDATE accounts SET display_name = @d WHERE id = @a", cancel, ("d", name), ("a", account)), cancel);

    /// <summary>The display name of account <paramref name="account"/>, or none for an unknown account.</summary>
    public async Task<string?> FindDisplayNameAsync(long account, CancellationToken cancel)
    {
        await using var connection = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using var command = Command(connection, null, "SELECT display_name FROM accounts WHERE id = @a", ("a", account));
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancel).ConfigureAwait(false))
            return null;
        return DisplayName(account, reader.IsDBNull(0) ? null : reader.GetString(0));
    }

    /// <summary>The name an account has until it chooses one: "Pancake #" and its id, at least four digits.</summary>
    public static string DisplayName(long account, string? chosen) =>
        chosen ?? "Pancake #" + account.ToString("D4", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The current time in Unix milliseconds.</summary>
    public static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public async ValueTask DisposeAsync()
    {
        await source.DisposeAsync().ConfigureAwait(false);
        writeGate?.Dispose();
        if (Spec.Kind == DatabaseKind.Sqlite)
            SqliteSource.ClearPools();
    }

    private async Task<long> Count(string sql, CancellationToken cancel, params (string, object?)[] parameters)
    {
        await using var connection = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        return Convert.ToInt64(await Scalar(connection, null, sql, cancel, parameters).ConfigureAwait(false));
    }

    private async Task<T> Write<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancel)
    {
        if (writeGate != null)
            await writeGate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            await using var connection = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
            await using var tx = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
            var result = await work(connection, tx).ConfigureAwait(false);
            await tx.CommitAsync(cancel).ConfigureAwait(false);
            return result;
        }
        finally
        {
            writeGate?.Release();
        }
    }

    private Task Write(Func<DbConnection, DbTransaction, Task> work, CancellationToken cancel) =>
        Write(async (c, tx) =>
        {
            await work(c, tx).ConfigureAwait(false);
            return 0;
        }, cancel);

    private static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = "@" + name;
            p.Value = value ?? DBNull.Value;
            if (value == null)
                p.DbType = DbType.Int64;
            command.Parameters.Add(p);
        }
        return command;
    }

    private static async Task<int> Execute(DbConnection connection, DbTransaction? tx, string sql, CancellationToken cancel, params (string, object?)[] parameters)
    {
        await using var command = Command(connection, tx, sql, parameters);
        return await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    private static async Task<object?> Scalar(DbConnection connection, DbTransaction? tx, string sql, CancellationToken cancel, params (string, object?)[] parameters)
    {
        await using var command = Command(connection, tx, sql, parameters);
        return await command.ExecuteScalarAsync(cancel).ConfigureAwait(false);
    }
}

/// <summary>A stored session: its shared key, its account (none before entry or login) and its expiry in Unix milliseconds.</summary>
public sealed record StoredSession(string Id, string SharedKey, long? AccountId, long ExpiresAt)
{
    /// <summary>When the session's use was last written to the database.</summary>
    public long LastUse { get; init; }
}

/// <summary>The account an entry request got, and whether it was made by an earlier copy of the same request.</summary>
public readonly record struct EntryOutcome(long AccountId, bool Repeated);

/// <summary>When an account was made, its best score and when it last submitted one (none before its first).</summary>
public sealed record ScoreState(long CreatedAt, long? BestScore, long? SubmittedAt);

/// <summary>A player's 1-based rank among <paramref name="Ranked"/> players, the best kept and the display name.</summary>
public sealed record Standing(long Rank, long Ranked, long BestScore, string DisplayName);

/// <summary>One ranking row.</summary>
public sealed record RankRow(long Rank, long AccountId, long BestScore, string DisplayName);
