using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace TestServers;

/// <summary>A throwaway PostgreSQL cluster of Debian's binaries: initdb into a temporary folder, started on a free loopback port, removed at the end.</summary>
/// <remarks>
/// Trust authentication on 127.0.0.1 only, one superuser "gameserver". PostgreSQL refuses to run as root, so as
/// root the cluster runs as the "postgres" user that Debian's package makes, in a folder handed to that user.
/// </remarks>
public sealed class PostgresCluster : IDisposable
{
    /// <summary>The user every connection uses.</summary>
    public const string User = "gameserver";

    private static readonly Lazy<string?> BinFolder = new(FindBinaries);
    private readonly string folder;
    private readonly string bin;
    private readonly bool asPostgres;
    private int databases;

    /// <summary>Creates and starts a cluster.</summary>
    /// <param name="durable">False turns fsync off: quicker, and a crash of the machine could lose data, never a crash of a client.</param>
    /// <exception cref="InvalidOperationException">The binaries are missing or the cluster did not start.</exception>
    public PostgresCluster(bool durable = false)
    {
        bin = BinFolder.Value ?? throw new InvalidOperationException(UnavailableReason);
        asPostgres = LocalMachine.IsRoot();
        folder = Directory.CreateTempSubdirectory("kesto-pg-").FullName;
        if (asPostgres)
            Run("/bin/chown", ["postgres:postgres", folder], asUser: false);
        Run(Path.Combine(bin, "initdb"), ["-D", DataFolder, "-U", User, "--auth=trust", "-E", "UTF8", "--no-sync", "--locale=C"]);
        var extra = durable ? "" : " -c fsync=off -c synchronous_commit=off -c full_page_writes=off";
        Options = $"-c listen_addresses=127.0.0.1 -k {folder} -c max_connections=300{extra}";
        string? lastError = null;
        // A port seen free can be taken before the server binds it; a few tries settle that.
        for (var attempt = 0; attempt < 5; attempt++)
        {
            Port = LocalMachine.FreePort();
            try
            {
                Start();
                return;
            }
            catch (InvalidOperationException e)
            {
                lastError = e.Message;
            }
        }
        throw new InvalidOperationException("PostgreSQL did not start: " + lastError);
    }

    /// <summary>True when Debian's PostgreSQL binaries are installed.</summary>
    public static bool Available => BinFolder.Value != null;

    /// <summary>Why tests that need PostgreSQL are skipped.</summary>
    public static string UnavailableReason =>
        "PostgreSQL is not installed (apt-get install postgresql; binaries in /usr/lib/postgresql/N/bin); the tests that need a database server are skipped";

    /// <summary>The loopback port the cluster listens on.</summary>
    public int Port { get; private set; }

    private string DataFolder => Path.Combine(folder, "data");

    private string Options { get; }

    /// <summary>Creates a new empty database and returns its connection string.</summary>
    public string CreateDatabase()
    {
        var name = "db" + Interlocked.Increment(ref databases).ToString(CultureInfo.InvariantCulture);
        Run(Path.Combine(bin, "createdb"), ["-h", "127.0.0.1", "-p", Port.ToString(CultureInfo.InvariantCulture), "-U", User, name]);
        return ConnectionString(name);
    }

    /// <summary>The connection string of database <paramref name="database"/>, with short time-outs so a stopped cluster is noticed.</summary>
    public string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={Port};Username={User};Database={database};Timeout=3;Command Timeout=10;Maximum Pool Size=100";

    /// <summary>Starts the cluster (again, after <see cref="Stop"/>), on the same port.</summary>
    public void Start() =>
        Run(Path.Combine(bin, "pg_ctl"), ["-D", DataFolder, "-o", $"-p {Port} {Options}", "-l", Path.Combine(folder, "server.log"), "-w", "-t", "30", "start"]);

    /// <summary>Stops the cluster, ending its connections at once.</summary>
    public void Stop() => Run(Path.Combine(bin, "pg_ctl"), ["-D", DataFolder, "-m", "fast", "-w", "stop"]);

    public void Dispose()
    {
        try
        {
            Run(Path.Combine(bin, "pg_ctl"), ["-D", DataFolder, "-m", "immediate", "-w", "stop"]);
        }
        catch (InvalidOperationException)
        {
            // Already stopped.
        }
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Run(string program, IReadOnlyList<string> args, bool asUser = true)
    {
        var info = new ProcessStartInfo(asUser && asPostgres ? "/usr/sbin/runuser" : program)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        if (asUser && asPostgres)
        {
            foreach (var a in new[] { "-u", "postgres", "--", program })
                info.ArgumentList.Add(a);
        }
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException($"{program} could not be run");
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetFileName(program)} did not finish in a minute");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({p.ExitCode}): {error.Result.Trim()} {output.Result.Trim()}");
    }

    private static string? FindBinaries()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root))
            return null;
        return Directory.GetDirectories(root)
            .Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "pg_ctl")))
            .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out var v) ? v : 0)
            .FirstOrDefault();
    }
}
