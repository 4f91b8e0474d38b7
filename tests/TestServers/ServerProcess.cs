using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TestServers;

/// <summary>The game server program run as a child process, as a service manager runs it, with its output kept.</summary>
public sealed class ServerProcess : IDisposable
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

    /// <summary>The server program's assembly, built beside the tests or the benchmark that reference it.</summary>
    public static string Program => Path.Combine(AppContext.BaseDirectory, "GameServer.dll");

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
        // A service manager starts the server with every signal at its default. A test run started as a shell's
        // background job ignores SIGINT and SIGQUIT, and a child keeps what its parent ignores: SIGINT would not stop it.
        var info = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("--default-signal");
        info.ArgumentList.Add("dotnet");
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
            {
                server.Port = port;
                return (server, port);
            }
            var why = string.Join(" ", server.Errors);
            server.Dispose();
            if (attempt == 3)
                throw new InvalidOperationException("the server did not start: " + why);
        }
    }

    /// <summary>Starts the program on 127.0.0.1 at <paramref name="port"/> (0: a free one, tried again if taken meanwhile) with no rate limit, and waits until it listens.</summary>
    public static ServerProcess StartOn(string config, string db, int port, params string[] more)
    {
        if (port == 0)
        {
            var (server, _) = StartListening(config, db, more).GetAwaiter().GetResult();
            return server;
        }
        var again = Start(["--config", config, "--db", db, "--urls", $"http://127.0.0.1:{port}", "--rate-limit", "0", .. more]);
        again.Port = port;
        return again;
    }

    /// <summary>The port it was started on.</summary>
    public int Port { get; private set; }

    /// <summary>Its base URL, ending in "/".</summary>
    public string Url => $"http://127.0.0.1:{Port}/";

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
            throw new TimeoutException("the server did not exit; it wrote: " + string.Join(" | ", Output.Concat(Errors).TakeLast(8)));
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
