using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace TestServers;

/// <summary>Debian's nginx serving a temporary folder on 127.0.0.1, started from a config written beside it and stopped by its process id.</summary>
/// <remarks>
/// Everything nginx writes (pid, logs, temporary files) stays in the folder, so it runs without root; as root it
/// keeps root as its worker user so it can read the folder. The access log records each request's Range and
/// If-Range headers. <c>/slow/</c> serves the same files, full answers at <see cref="SlowRate"/> (so a test can cut
/// one part-way) and range answers at full speed (so resuming it is quick). <c>/slow-noranges/</c> is the same with
/// ranges switched off: every answer is the whole file with 200, as a server that ignores Range gives.
/// </remarks>
public sealed class NginxServer : IDisposable
{
    /// <summary>The rate of full answers of the <c>/slow/</c> location, in bytes per second; range answers go at full speed.</summary>
    public const int SlowRate = 256 * 1024;

    private static readonly Lazy<string?> Binary = new(FindBinary);
    private readonly Process process;
    private readonly string folder;
    private readonly IReadOnlyList<int>? upstreams;

    /// <summary>Writes the config into a new temporary folder and starts nginx on a free loopback port.</summary>
    /// <exception cref="InvalidOperationException">nginx is missing or did not start.</exception>
    public NginxServer()
        : this(null)
    {
    }

    private NginxServer(IReadOnlyList<int>? upstreams)
    {
        this.upstreams = upstreams;
        if (Binary.Value is not { } nginx)
            throw new InvalidOperationException(UnavailableReason);
        folder = Directory.CreateTempSubdirectory("kesto-nginx-").FullName;
        Root = Path.Combine(folder, "www");
        Directory.CreateDirectory(Root);
        Directory.CreateDirectory(Path.Combine(folder, "temp"));
        string? lastError = null;
        // A port seen free can be taken before nginx binds it; a few tries settle that.
        for (var attempt = 0; attempt < 5; attempt++)
        {
            Port = LocalMachine.FreePort();
            File.WriteAllText(ConfigPath, Config(Port));
            var started = Start(nginx, out lastError);
            if (started != null)
            {
                process = started;
                return;
            }
        }
        throw new InvalidOperationException($"nginx did not start: {lastError}");
    }

    /// <summary>Starts nginx as a load balancer: every request goes round the servers on 127.0.0.1 at <paramref name="upstreamPorts"/>, and to the next one when one fails to connect.</summary>
    public static NginxServer Balancer(params int[] upstreamPorts)
    {
        ArgumentOutOfRangeException.ThrowIfZero(upstreamPorts.Length);
        return new NginxServer(upstreamPorts);
    }

    /// <summary>True when an nginx binary is installed.</summary>
    public static bool Available => Binary.Value != null;

    /// <summary>Why tests that need nginx are skipped.</summary>
    public static string UnavailableReason => "nginx is not installed (apt-get install nginx-light); the tests that need a static content server are skipped";

    /// <summary>The folder nginx serves; tests put files here.</summary>
    public string Root { get; }

    /// <summary>The port nginx listens on.</summary>
    public int Port { get; private set; }

    /// <summary>The server's base URL, ending in "/".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    private string ConfigPath => Path.Combine(folder, "nginx.conf");

    private string AccessLogPath => Path.Combine(folder, "access.log");

    /// <summary>The URL of <paramref name="path"/> on this server.</summary>
    public string Url(string path) => BaseUrl + path.TrimStart('/');

    /// <summary>Puts a file at <paramref name="path"/> under the served folder and returns its URL.</summary>
    public string WriteFile(string path, byte[] data)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Written beside and renamed, so nginx never serves half a file.
        File.WriteAllBytes(full + ".tmp", data);
        File.Move(full + ".tmp", full, overwrite: true);
        return Url(path);
    }

    /// <summary>The requests logged so far, in order.</summary>
    public IReadOnlyList<NginxLogEntry> ReadAccessLog()
    {
        if (!File.Exists(AccessLogPath))
            return [];
        using var stream = new FileStream(AccessLogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var entries = new List<NginxLogEntry>();
        while (reader.ReadLine() is { } line)
        {
            // method \t uri \t status \t bytes \t range \t if-range
            var f = line.Split('\t');
            if (f.Length < 6)
                continue;
            entries.Add(new NginxLogEntry(f[0], f[1], int.Parse(f[2], CultureInfo.InvariantCulture), long.Parse(f[3], CultureInfo.InvariantCulture), Dash(f[4]), Dash(f[5])));
        }
        return entries;
    }

    /// <summary>What nginx wrote to its error log so far (warnings and worse).</summary>
    public string ErrorLog()
    {
        var path = Path.Combine(folder, "error.log");
        if (!File.Exists(path))
            return "";
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string? Dash(string s) => s == "-" ? null : s;

    private Process? Start(string nginx, out string? error)
    {
        var info = new ProcessStartInfo(nginx)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-p", folder + "/", "-c", ConfigPath, "-e", Path.Combine(folder, "error.log"), "-g", "daemon off;" })
            info.ArgumentList.Add(a);
        var p = Process.Start(info) ?? throw new InvalidOperationException("nginx could not be run.");
        p.ErrorDataReceived += (_, _) => { };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        var end = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < end)
        {
            if (p.HasExited)
                break;
            if (Accepts(Port))
            {
                error = null;
                return p;
            }
            Thread.Sleep(20);
        }
        error = ErrorLog() is { Length: > 0 } log ? log : "no answer on the port";
        try
        {
            if (!p.HasExited)
                p.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
        p.Dispose();
        return null;
    }

    private string Config(int port)
    {
        var user = Environment.UserName == "root" || LocalMachine.IsRoot() ? "user root root;\n" : "";
        var temp = Path.Combine(folder, "temp");
        return $$"""
            {{user}}worker_processes {{(upstreams == null ? 1 : 4)}};
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log warn;
            events { worker_connections 1024; }
            http {
                log_format ranges "$request_method\t$uri\t$status\t$body_bytes_sent\t$http_range\t$http_if_range";
                access_log {{AccessLogPath}} ranges;
                map $http_range $slow_rate { "" {{SlowRate}}; default 0; }
                client_body_temp_path {{temp}}/body;
                proxy_temp_path {{temp}}/proxy;
                fastcgi_temp_path {{temp}}/fastcgi;
                uwsgi_temp_path {{temp}}/uwsgi;
                scgi_temp_path {{temp}}/scgi;
                default_type application/octet-stream;
                sendfile on;
                {{(upstreams == null ? StaticServer(port) : BalancerServer(port, upstreams))}}
            }

            """;
    }

    private string StaticServer(int port) => $$"""
        server {
                listen 127.0.0.1:{{port}};
                root {{Root}};
                location / { }
                location /slow/ { alias {{Root}}/; limit_rate $slow_rate; }
                location /slow-noranges/ { alias {{Root}}/; limit_rate $slow_rate; max_ranges 0; }
            }
        """;

    // A request that fails on one server (refused, reset, no answer) is tried on the next, POSTs included: a game
    // command is safe to repeat, which the server's repeated-entry rule makes true of account creation too.
    private static string BalancerServer(int port, IReadOnlyList<int> ports) => $$"""
        upstream game {
                {{string.Join("\n        ", ports.Select(p => $"server 127.0.0.1:{p} max_fails=1 fail_timeout=2s;"))}}
                keepalive 64;
            }
            server {
                listen 127.0.0.1:{{port}};
                client_max_body_size 1m;
                location / {
                    proxy_pass http://game;
                    proxy_http_version 1.1;
                    proxy_set_header Connection "";
                    proxy_set_header X-Forwarded-For $remote_addr;
                    proxy_next_upstream error timeout http_502 http_503 non_idempotent;
                    proxy_connect_timeout 2s;
                }
            }
        """;

    private static bool Accepts(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static string? FindBinary()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator).Append("/usr/sbin").Append("/usr/local/sbin"))
        {
            var candidate = Path.Combine(dir, "nginx");
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}
