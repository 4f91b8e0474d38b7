using Engine.Core;
using System.Text.Json.Nodes;
using Engine.Hosting;
using GameServer;
using ZQ.Network;
using ZQ.Tests.basic;

namespace ZQ.Tests.network;

/// <summary>A headless engine with a "ZQ.Network.Config" and the network manager started, optionally against an in-process reference server.</summary>
/// <remarks>The network client's process-wide state (queue, registrations, logs, handler lists) is reset on the way in and out.</remarks>
internal sealed class NetworkGame : IDisposable
{
    public const string InitialKey = "reference-server-initial-key-0123456789-abcdef";

    private NetworkGame(TempGame game, GameServerHost? server)
    {
        Game = game;
        Server = server;
    }

    /// <summary>A game whose configuration points nowhere real and does not connect.</summary>
    public NetworkGame(bool debug = false)
        : this(new TempGame(debug: debug, resources: new Dictionary<string, string> { [NetworkConfig.ConfigName] = ConfigJson("127.0.0.1:9", false, 5, 2) }), null)
    {
        Reset();
        NetworkManager.OnInitializeLoad();
    }

    public TempGame Game { get; }

    public GameServerHost? Server { get; }

    public HeadlessHost Host => Game.Host;

    public NetworkManager Manager => NetworkManager.Instance!;

    /// <summary>A game connected to a fresh reference server on a free loopback port.</summary>
    public static async Task<NetworkGame> WithServer(float timeoutSeconds = 10, int retryCount = 2, bool debug = false, int maxResponseBytes = 4 * 1024 * 1024, float retryPauseSeconds = 0)
    {
        var server = await GameServerHost.StartAsync(InitialKey);
        var game = new TempGame(debug: debug, resources: new Dictionary<string, string>
        {
            [NetworkConfig.ConfigName] = ConfigJson($"127.0.0.1:{server.Port}", true, timeoutSeconds, retryCount, maxResponseBytes, retryPauseSeconds),
        });
        Reset();
        NetworkManager.OnInitializeLoad();
        return new NetworkGame(game, server);
    }

    /// <summary>A "ZQ.Network.Config" text with one VM entry.</summary>
    public static string ConfigJson(string host, bool connect, float timeoutSeconds, int retryCount, int maxResponseBytes = 4 * 1024 * 1024, float retryPauseSeconds = 0) =>
        new JsonObject
        {
            ["isConnectServer"] = connect,
            ["networkType"] = 0,
            ["settingList"] = new JsonArray(new JsonObject
            {
                ["networkType"] = 0,
                ["protocolType"] = 0,
                ["hostName"] = host,
                ["initialSharedKey"] = InitialKey,
            }),
            ["timeoutSeconds"] = timeoutSeconds,
            ["retryCount"] = retryCount,
            ["maxResponseBytes"] = maxResponseBytes,
            ["retryPauseSeconds"] = retryPauseSeconds,
        }.ToJsonString();

    /// <summary>Steps frames, a millisecond of real time apart, until <paramref name="condition"/> holds; fails after 20 seconds.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("Waited in vain for " + what);
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Plays <paramref name="command"/> and steps until it succeeded or failed; returns the failure, or none.</summary>
    public NetworkException? PlayToEnd(CommandBase command)
    {
        var done = false;
        NetworkException? failure = null;
        command.Play(() => done = true, e =>
        {
            failure = e;
            done = true;
        });
        StepUntil(() => done, command.ApiName);
        return failure;
    }

    /// <summary>Shuts the engine down and launches again on the same folders, with the process-wide state of a fresh process.</summary>
    public void Restart()
    {
        Game.Restart();
        Reset();
        NetworkManager.OnInitializeLoad();
    }

    public void Dispose()
    {
        Game.Dispose();
        Reset();
        if (Server != null)
            Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private static void Reset() => ProcessStatics.ResetAll();
}

internal static class RequestBodyTestExtensions
{
    /// <summary>The body with its required parts filled, as the manager fills them before encoding.</summary>
    public static CommandBase.RequestBodyBase WithRequired(this CommandBase.RequestBodyBase body)
    {
        body.SetRequired();
        return body;
    }
}
