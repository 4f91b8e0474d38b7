using Npgsql;

namespace GameServer.Storage;

/// <summary>Which database the server keeps its accounts in: <c>sqlite:PATH</c> or <c>postgres:CONNECTION STRING</c>.</summary>
public sealed record DatabaseSpec(DatabaseKind Kind, string Target)
{
    /// <summary>The SQLite file <c>gameserver.db</c> in <paramref name="dataDir"/>.</summary>
    public static DatabaseSpec InDataFolder(string dataDir) => new(DatabaseKind.Sqlite, Path.Combine(dataDir, "gameserver.db"));

    /// <summary>Reads <c>sqlite:PATH</c> or <c>postgres:…</c>.</summary>
    /// <exception cref="FormatException">Neither form, or a connection string that does not read.</exception>
    public static DatabaseSpec Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.StartsWith("sqlite:", StringComparison.OrdinalIgnoreCase) && text.Length > "sqlite:".Length)
            return new DatabaseSpec(DatabaseKind.Sqlite, text["sqlite:".Length..]);
        foreach (var prefix in new[] { "postgres:", "postgresql:" })
        {
            if (!text.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
                continue;
            var connection = text[prefix.Length..];
            try
            {
                _ = new NpgsqlConnectionStringBuilder(connection);
            }
            catch (ArgumentException e)
            {
                throw new FormatException($"the PostgreSQL connection string does not read: {e.Message}");
            }
            return new DatabaseSpec(DatabaseKind.Postgres, connection);
        }
        throw new FormatException("--db takes sqlite:PATH or \"postgres:Host=…;Port=…;Username=…;Database=…\"");
    }

    /// <summary>What the logs may say of the database: the file, or the host and database without any password.</summary>
    public string Describe()
    {
        if (Kind == DatabaseKind.Sqlite)
            return "SQLite " + Target;
        var b = new NpgsqlConnectionStringBuilder(Target);
        return $"PostgreSQL {b.Host}:{b.Port}/{b.Database}";
    }

}

/// <summary>The databases the server can keep its data in.</summary>
public enum DatabaseKind
{
    Sqlite,
    Postgres,
}
