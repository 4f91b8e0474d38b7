using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Typography;

namespace Kesto.Tests;

/// <summary>The pan's toss seen in a real window: the whole arc inside the view and clear of the counter and the level bar.</summary>
[Collection("Window")]
public sealed class TossFramingWindowTests
{
    [SkippableTheory]
    [InlineData(450, 800)]
    [InlineData(300, 1200)]
    [InlineData(800, 800)]
    [InlineData(1280, 720)]
    [InlineData(2400, 1000)]
    public void Every_toss_at_the_widest_spread_stays_inside_the_view_and_clear_of_the_counter_and_the_level_bar(int width, int height)
    {
        WindowTest.SkipWithoutDisplay();
        // Quick tosses at the widest spread of the shipped table, so the arc reaches as far to each side as it ever does.
        using var game = new HeadlessGame(start: false, editContent: WidestQuickTosses);
        game.Host.Dispose();
        HeadlessGame.ResetStatics();
        var arcs = 0;
        var worst = new List<string>();
        using (var host = new WindowHost(new EngineOptions { DataDir = game.DataDir, ContentRoot = game.ContentRoot, Seed = 3 },
                   // Fixed steps: the tosses of a game at its own frame rate. A toss leaves the pan from where its swing
                   // stands on the frame of the release, so the uneven frames of a loaded machine gave other arcs each run.
                   new WindowHostOptions { Width = width, Height = height, Title = "Toss framing test", FixedStep = GameTime.FixedDeltaTime }))
        {
            KestoApp.Start(host.Engine, new LaunchOptions());
            var counted = new HashSet<FallObjectController>();
            // Seven seconds of play, however many frames the start takes: a slow machine's loading spends more of them.
            var played = 0;
            host.Draw += engine =>
            {
                if (SceneObject.FindFirst<MainGameScene>() is not { State: { } state } scene)
                    return;
                // Games follow each other without a player: a lost one starts the next at once.
                if (state != GameState.Main)
                {
                    scene.ChangeState(GameState.Main);
                    return;
                }
                if (MainGameUiScene.Instance is not { } ui || Camera.Main is not { } camera)
                    return;
                if (++played >= 420)
                    host.RequestStop();
                var screen = new Rect(0, 0, engine.Screen.Width, engine.Screen.Height);
                var hud = new[] { ("the counter", Occupied(ui.count!)), ("the level bar", RectTransform.Of(ui.progress!.SceneObject).ScreenRect) };
                foreach (var pancake in scene.fallObjectManager!.ObjectList)
                {
                    // In flight: out of the pan, not yet handed to physics.
                    if (pancake.IsDestroyed || pancake.Transform.Parent != scene.fallObjectManager.Transform || !pancake.rigidbody!.IsKinematic)
                        continue;
                    if (counted.Add(pancake))
                        arcs++;
                    var box = ScreenBox(camera, pancake, engine.Screen.Width, engine.Screen.Height);
                    if (!Inside(box, screen))
                        worst.Add($"outside the view at {box}");
                    foreach (var (name, rect) in hud)
                        if (Overlap(box, rect))
                            worst.Add($"behind {name} {rect} at {box}");
                }
            };
            host.Run(5000);
        }
        Assert.True(arcs >= 5, $"only {arcs} tosses were seen");
        Assert.True(worst.Count == 0, $"{worst.Count} frames of {arcs} tosses: {string.Join("; ", worst.Take(4))}");
    }

    private static void WidestQuickTosses(string root)
    {
        var path = Path.Combine(root, "Resources", "StageMaster.json");
        var table = JsonNode.Parse(File.ReadAllText(path))!;
        var widest = table["param"]!.AsArray().Max(row => row!["area"]!.GetValue<double>());
        var row = new JsonObject
        {
            ["id"] = 1, ["count"] = "0-9999", ["interval"] = "0.2", ["fryingpanMoveTime"] = "0.1", ["pancakeMoveTime"] = "0.6-1.1",
            ["area"] = widest, ["freezeOffset"] = 0.45,
        };
        File.WriteAllText(path, new JsonObject { ["param"] = new JsonArray(row) }.ToJsonString());
        HeadlessGame.SetLayoutValue(root, "lossSlowMotionSeconds", 0);
    }

    /// <summary>The part of the counter's box its digits take.</summary>
    private static Rect Occupied(Text label)
    {
        var rect = label.RectTransform.ScreenRect;
        var scale = rect.Width / Math.Max(1f, label.RectTransform.Rect.Width);
        var w = Math.Min(rect.Width, label.PreferredWidth * scale);
        var h = Math.Min(rect.Height, label.PreferredHeight * scale);
        return new Rect(rect.Center.X - w / 2f, rect.Center.Y - h / 2f, w, h);
    }

    /// <summary>The pancake's outline on the screen, in pixels from the bottom left: its disc at its present size and turn.</summary>
    private static Rect ScreenBox(Camera camera, FallObjectController pancake, int width, int height)
    {
        var t = pancake.Transform;
        var r = GameConfig.Instance.FallObject.Radius;
        var half = GameConfig.Instance.FallObject.Thickness / 2f;
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        for (var i = 0; i < 16; i++)
        {
            var a = i * MathF.PI / 8f;
            foreach (var y in new[] { -half, half })
            {
                var world = Vector3.Transform(new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r) * t.LocalScale.X, t.Rotation) + t.Position;
                var v = camera.WorldToViewport(world);
                xMin = MathF.Min(xMin, v.X * width);
                xMax = MathF.Max(xMax, v.X * width);
                yMin = MathF.Min(yMin, v.Y * height);
                yMax = MathF.Max(yMax, v.Y * height);
            }
        }
        return new Rect(xMin, yMin, xMax - xMin, yMax - yMin);
    }

    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    private static bool Inside(Rect box, Rect screen) =>
        box.XMin >= screen.XMin && box.XMax <= screen.XMax && box.YMin >= screen.YMin && box.YMax <= screen.YMax;
}
