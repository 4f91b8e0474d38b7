using Engine.Core;
using Cli;
using GameServer.Storage;

namespace GameServer;

/// <summary>Runs the game server until SIGTERM or SIGINT; see <see cref="ServerOptions"/> for the command line.</summary>
/// <remarks>Every failure to start is one line on standard error: exit 2 for bad usage, 1 for anything else.</remarks>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var command = CommandLineRunner.Parse(ServerOptions.Command(), args);
        if (command.Action is { ClearsParseErrors: true })
            return CommandLineRunner.Invoke(command, Console.Out, Console.Error, "GameServer");
        ServerSettings settings;
        try
        {
            settings = ServerOptions.Parse(args, Environment.GetEnvironmentVariable);
        }
        catch (UsageException e)
        {
            return CommandLineRunner.Refuse(Console.Error, "GameServer", "GameServer", e.Message);
        }
        catch (StartException e)
        {
            return Fail(e.Message);
        }
        // zlib's block for each gzipped answer stays mapped on its own, and a trim a minute gives back what a peak left.
        using var trimming = NativeHeap.FixMmapThreshold(NativeHeap.DefaultThresholdBytes, Environment.GetEnvironmentVariable) ? NativeHeap.TrimEvery(TimeSpan.FromMinutes(1)) : null;
        GameServerHost server;
        try
        {
            server = await GameServerHost.StartAsync(settings);
        }
        catch (IOException e)
        {
            return Fail(e.Message);
        }
        catch (Exception e) when (GameStore.IsDatabaseFailure(e) || e is UnauthorizedAccessException or ArgumentException)
        {
            return Fail($"cannot open the database ({settings.Database.Describe()}): {e.Message}");
        }
        await using (server)
        {
            Console.WriteLine($"Game server listening on {string.Join(", ", server.Addresses)} with {settings.Database.Describe()}"
                + (settings.Fault == null ? "" : $" and the fault {settings.Fault.Kind}"));
            await server.WaitForShutdownAsync();
        }
        Console.WriteLine("Game server stopped.");
        return 0;
    }

    /// <summary>The selected environment's initial shared key of a <c>ZQ.Network.Config</c>-shaped text.</summary>
    public static string InitialKey(string configJson) => ServerOptions.InitialKey(configJson);

    private static int Fail(string message)
    {
        Console.Error.WriteLine("GameServer: " + message);
        return 1;
    }
}
