using System.Numerics;
using System.Text.Json.Nodes;
using GameServer;

namespace Kesto.Tests;

/// <summary>The game launched headless with <c>--game-server</c>, against the reference game server on loopback.</summary>
/// <remarks>
/// The server runs in this process on a free port, with the key of the game's own network configuration file, as a
/// studio would start it with that file. The game's exchange time-out and retries are set in its copied content: the
/// time-out is long enough for a busy machine unless a test waits for it to pass; the network works in real time, so
/// waits step frames a millisecond apart.
/// </remarks>
internal sealed class OnlineGame : IDisposable
{
    private static readonly Vector2 PressPoint = new(200f, 400f);

    public OnlineGame(Uri server, float timeoutSeconds = 10f, int retryCount = 0)
    {
        Server = server;
        Game = new HeadlessGame(
            options: new LaunchOptions { Headless = true, GameServer = server },
            editContent: root => EditNetworkConfig(root, timeoutSeconds, retryCount));
    }

    /// <summary>The game's own network configuration file, which also gives the server its key.</summary>
    public static string ConfigPath => Path.Combine(AppContext.BaseDirectory, "content", "Resources", "ZQ.Network.Config.json");

    public Uri Server { get; }

    public HeadlessGame Game { get; }

    public OnlineManager Online => OnlineManager.Instance;

    /// <summary>Starts the reference server on 127.0.0.1, on <paramref name="port"/> or a free one.</summary>
    public static Task<GameServerHost> StartServer(int port = 0) =>
        GameServerHost.StartAsync(GameServer.Program.InitialKey(File.ReadAllText(ConfigPath)), port);

    public static Uri UrlOf(GameServerHost server) => new(server.BaseUrl);

    public static Uri UrlOf(int port) => new($"http://127.0.0.1:{port}/");

    /// <summary>Steps frames, a millisecond of real time apart, until <paramref name="condition"/> holds; fails after a minute.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new Xunit.Sdk.XunitException("Waited in vain for " + what);
            Game.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Boots to the title and waits until the online mode has settled (logged in, or given up).</summary>
    public MainGameScene BootAndSettle()
    {
        var scene = Game.BootToTitle();
        StepUntil(() => Online.State is OnlineManager.Link.Online or OnlineManager.Link.Unreachable, "the online mode to settle");
        return scene;
    }

    /// <summary>Plays one game from the title or the result screen to its result, stacking <paramref name="count"/> pancakes.</summary>
    public void PlayGame(int count)
    {
        var scene = Game.GameScene!;
        if (scene.State == GameState.Result)
        {
            Game.StepUntil(() => Game.Ui.Result.Current == ResultUI.State.End, what: "the next button");
            Game.Ui.Result.nextButton!.Click();
            Game.Step(2);
        }
        else
        {
            var finger = Game.Engine.Input.Script;
            finger.Press(0, PressPoint);
            Game.StepUntil(() => scene.State == GameState.Main, 10, "the game's start");
            finger.Release(0);
            Game.Step(2);
        }
        for (var i = 0; i < count; i++)
            scene.fallObjectManager!.ReportFirstConnect(scene.dish!.Transform.Position.Y + 0.2f);
        MainGameModel.Instance.Play!.Failed();
        Game.StepUntil(() => scene.State == GameState.Result, 10, "the result");
    }

    /// <summary>The engine's warning lines that the online mode wrote.</summary>
    public IReadOnlyList<string> OnlineWarnings() =>
        Game.Lines.Messages(Engine.Diagnostics.LogLevel.Warning).Where(m => m.StartsWith("Game server:", StringComparison.Ordinal)).ToList();

    public void Dispose() => Game.Dispose();

    private static void EditNetworkConfig(string contentRoot, float timeoutSeconds, int retryCount)
    {
        var path = Path.Combine(contentRoot, "Resources", "ZQ.Network.Config.json");
        var json = JsonNode.Parse(File.ReadAllText(path))!;
        json["timeoutSeconds"] = timeoutSeconds;
        json["retryCount"] = retryCount;
        File.WriteAllText(path, json.ToJsonString());
    }
}
