using System.Data.Common;

namespace GameServer.Storage;

/// <summary>The one place the server names its SQLite provider: the connection string of a file and its data source.</summary>
/// <remarks>
/// The banned-library rule keeps the game and the framework on the engine's key-value store of the device; this is
/// the server's own relational database, which that store cannot be, so the server opens it here and nowhere else.
/// </remarks>
internal static class SqliteSource
{
#pragma warning disable RS0030
    /// <summary>A pooled data source on the file <paramref name="path"/>, created if missing; a busy file is waited on for up to 10 s.</summary>
    public static DbDataSource Create(string path) =>
        Microsoft.Data.Sqlite.SqliteFactory.Instance.CreateDataSource(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = Microsoft.Data.Sqlite.SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString());

    /// <summary>Closes the pooled connections, so the file can be moved or deleted.</summary>
    public static void ClearPools() => Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
#pragma warning restore RS0030
}
