using System.Diagnostics;
using System.Text.Json.Nodes;
using Kesto;

namespace Bench;

/// <summary>The bench's game: the game's own content in a temporary copy, with a stage table and a bot that grow a tall tower.</summary>
/// <remarks>
/// The stage table is replaced by one row with no spread and a toss a second, and the bot's skill by a fixed full one
/// without reaction delay: quick tosses pile loose pancakes that slide off, and a bot game that ends long before a
/// thousand would make a checkpoint unreachable. The bot keeps an aiming error of at most 0.02 units either way (a
/// pancake is 1.6 wide): with none and no spread every game is the same game, so one that loses loses the same way
/// every time. Grippier pancakes slide off the top less often, so fewer bot games end before the last checkpoint; the
/// physics work per step is the same. The physics, the contact
/// graph, freezing, the dish and the screens are the game's own.
/// </remarks>
internal sealed class BenchGame : IDisposable
{
    private const string Interval = "1.0";
    private const int Reaction = 0;
    private const string AimError = "0.02";
    private const float Friction = 1.2f;

    private BenchGame(string root)
    {
        Root = root;
    }

    /// <summary>The temporary folder holding the content copy and the data folder; deleted on dispose.</summary>
    public string Root { get; }

    public string ContentRoot => Path.Combine(Root, "content");

    public string DataDir => Path.Combine(Root, "data");

    /// <summary>Pancakes counted in the current game.</summary>
    public static int Count => MainGameModel.Instance.Play?.Count ?? 0;

    /// <summary>Copies the game's content to a temporary folder and replaces the parts that set the pace of the tower.</summary>
    public static BenchGame Create()
    {
        // `all` runs several games in one process: the game's statics (its model above all) would otherwise still hold
        // the last bench's game, whose tower counts as this one's before it has a pancake.
        Engine.Core.ProcessStatics.ResetAll();
        var game = new BenchGame(Directory.CreateTempSubdirectory("kesto-bench-").FullName);
        try
        {
            var content = game.ContentRoot;
            CopyDirectory(Path.Combine(AppContext.BaseDirectory, "content"), content);
            File.WriteAllText(Path.Combine(content, "Resources", "StageMaster.json"), $$"""
                { "param": [ { "id": 1, "count": "0-9999", "interval": "{{Interval}}", "fryingpanMoveTime": "0.1",
                  "pancakeMoveTime": "0.6", "area": 0.0, "freezeOffset": 0.45 } ] }
                """);
            File.WriteAllText(Path.Combine(content, "Resources", "AutoplaySkill.json"), $$"""
                { "reactionFrames": {{Reaction}}, "aimError": {{AimError}}, "maxFingerSpeed": 60, "titleWait": 0.5, "playsDish": true }
                """);
            var configPath = Path.Combine(content, "Resources", "GameConfig.json");
            var config = JsonNode.Parse(File.ReadAllText(configPath))!.AsObject();
            config["fallObject"]!["Friction"] = Friction;
            File.WriteAllText(configPath, config.ToJsonString());
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    /// <summary>How far each pancake of the game has got: created, out of the pan, falling under physics, counted.</summary>
    public static (int Created, int OutOfPan, int Dynamic, int Counted) PancakeState(FallObjectManager spawner)
    {
        var list = spawner.ObjectList;
        int outOfPan = 0, dynamic = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (p.IsDestroyed)
                continue;
            if (p.Transform.Parent == spawner.Transform)
                outOfPan++;
            if (p.rigidbody is { IsKinematic: false })
                dynamic++;
        }
        return (list.Count, outOfPan, dynamic, Count);
    }

    /// <summary>Runs <paramref name="step"/> until the current game has <paramref name="target"/> pancakes; false when that takes too long.</summary>
    /// <remarks>Bot games still end now and then (a pancake slides off the top); the next game is played up to the target again.</remarks>
    public static bool PlayUpTo(Action step, int target, Stopwatch clock)
    {
        var play = MainGameModel.Instance.Play;
        var (lastEnd, sameEnds) = (-1, 0);
        while (Count < target)
        {
            step();
            if (MainGameModel.Instance.Play != play)
            {
                if (play != null)
                {
                    Console.WriteLine($"      a game ended at {play.Count} pancakes on the way to {target}");
                    // Games that replay to the same end are out of the bot's reach: no later one gets further.
                    sameEnds = play.Count == lastEnd ? sameEnds + 1 : 0;
                    lastEnd = play.Count;
                    if (sameEnds >= 3)
                    {
                        Console.WriteLine($"stopped: four games in a row ended at {lastEnd} pancakes; {target} is out of the bot's reach here");
                        return false;
                    }
                }
                play = MainGameModel.Instance.Play;
            }
            if (clock.Elapsed > TimeSpan.FromMinutes(20))
            {
                Console.WriteLine($"stopped: {Count} pancakes after {clock.Elapsed.TotalSeconds:F0} s");
                return false;
            }
        }
        return true;
    }

    public void Dispose() => Directory.Delete(Root, true);

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from))
            CopyDirectory(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
