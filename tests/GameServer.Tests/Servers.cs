using GameServer.Storage;
using TestServers;

namespace GameServer.Tests;

/// <summary>The databases the server tests run on, and in-process servers on them.</summary>
internal static class Servers
{
    public const string Key = "game-server-tests-initial-key-0123456789-abcdef";

    private static readonly Lazy<PostgresCluster?> Cluster = new(() =>
    {
        if (!PostgresCluster.Available)
            return null;
        var cluster = new PostgresCluster();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Dispose();
        return cluster;
    });

    /// <summary>Both kinds, for a theory.</summary>
    public static TheoryData<DatabaseKind> Kinds => [DatabaseKind.Sqlite, DatabaseKind.Postgres];

    /// <summary>The shared throwaway PostgreSQL cluster; skips the test with the reason when PostgreSQL is not installed.</summary>
    public static PostgresCluster Postgres()
    {
        Skip.IfNot(PostgresCluster.Available, PostgresCluster.UnavailableReason);
        return Cluster.Value!;
    }

    /// <summary>A new empty database of <paramref name="kind"/> (a SQLite file in <paramref name="folder"/>).</summary>
    public static DatabaseSpec NewDatabase(DatabaseKind kind, string folder) => kind == DatabaseKind.Sqlite
        ? DatabaseSpec.InDataFolder(folder)
        : new DatabaseSpec(DatabaseKind.Postgres, Postgres().CreateDatabase());

    /// <summary>Settings for a loopback server on <paramref name="database"/>: no rate limit, faults allowed.</summary>
    public static ServerSettings Settings(DatabaseSpec database) => new()
    {
        InitialKey = Key,
        Database = database,
        RateLimit = 0,
        AllowFaults = true,
        Plausibility = StageTable.Value,
    };

    /// <summary>The game's stage table as the server reads it.</summary>
    public static readonly Lazy<ScorePlausibility> StageTable = new(() => ScorePlausibility.Read(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "StageMaster.json"))));

    /// <summary>A temporary folder removed when disposed.</summary>
    public static TempFolder Folder() => new();
}

/// <summary>A temporary folder removed when disposed.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("gameserver-tests-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
