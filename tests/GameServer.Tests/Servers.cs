using System.Diagnostics;
using System.Runtime.InteropServices;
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

/// <summary>The server program run as a child process, as a service manager runs it, with its output kept.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> output = [];
    private readonly List<string> errors = [];
    private readonly TaskCompletionSource<string> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
                return;
            lock (output)
                output.Add(e.Data);
            if (e.Data.StartsWith("Game server listening on ", StringComparison.Ordinal))
                listening.TrySetResult(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null)
                return;
            lock (errors)
                errors.Add(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>The server program's assembly, built beside the tests.</summary>
    public static string Program => System.IO.Path.Combine(AppContext.BaseDirectory, "GameServer.dll");

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    public IReadOnlyList<string> Output
    {
        get
        {
            lock (output)
                return [.. output];
        }
    }

    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (errors)
                return [.. errors];
        }
    }

    /// <summary>Starts the program with <paramref name="args"/> and the environment variables <paramref name="environment"/>.</summary>
    public static ServerProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Program);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
            info.Environment[k] = v;
        info.Environment["DOTNET_gcServer"] = "0";
        return new ServerProcess(Process.Start(info) ?? throw new InvalidOperationException("dotnet could not be run"));
    }

    /// <summary>Starts the program listening on a free loopback port and waits until it says so.</summary>
    public static async Task<(ServerProcess Server, int Port)> StartListening(string config, string db, params string[] more)
    {
        for (var attempt = 0; ; attempt++)
        {
            var port = LocalMachine.FreePort();
            var server = Start(["--config", config, "--db", db, "--urls", $"http://127.0.0.1:{port}", "--rate-limit", "0", .. more]);
            if (await server.WaitListening(TimeSpan.FromSeconds(30)))
                return (server, port);
            var why = string.Join(" ", server.Errors);
            server.Dispose();
            if (attempt == 3)
                throw new InvalidOperationException("the server did not start: " + why);
        }
    }

    /// <summary>Whether the program said it is listening within <paramref name="limit"/> (false if it exited first).</summary>
    public async Task<bool> WaitListening(TimeSpan limit)
    {
        var exited = process.WaitForExitAsync();
        var first = await Task.WhenAny(listening.Task, exited, Task.Delay(limit));
        return first == listening.Task;
    }

    /// <summary>Waits for the program to exit and returns its exit code; kills it after <paramref name="limit"/>.</summary>
    public int WaitForExit(TimeSpan limit)
    {
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the server did not exit");
        }
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Sends the signal <paramref name="signal"/> (15 SIGTERM, 2 SIGINT, 9 SIGKILL).</summary>
    public void Signal(int signal)
    {
        if (kill(process.Id, signal) != 0)
            throw new InvalidOperationException($"kill {signal} failed: {Marshal.GetLastPInvokeError()}");
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
