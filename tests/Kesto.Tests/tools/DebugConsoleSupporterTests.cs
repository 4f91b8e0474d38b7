/*
 * Checks that DebugConsoleSupporter moves a console canvas's content under a safe-area panel and
 * sets its scaler, once per canvas. The first test calls SetupCanvas directly on one canvas. The
 * second runs the supporter inside a stepped scene and adds a canvas later, so that it looks
 * through the console root again. Canvas and Child build the small trees that both use.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Sdk.DebugConsole;
using Sdk.SafeArea;

namespace Kesto.Tests;

public sealed class DebugConsoleSupporterTests
{
    private static Canvas Canvas(SceneObject parent, string name)
    {
        var obj = new SceneObject(name, parent.Transform);
        var canvas = obj.AddComponent<Canvas>();
        obj.AddComponent<CanvasScaler>();
        return canvas;
    }

    private static RectTransform Child(Component parent, string name, Vector2 min, Vector2 max)
    {
        var rt = RectTransform.Of(new SceneObject(name, parent.Transform));
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        // With no extra size the rectangle is just the anchors' share of the parent, so it shows
        // at once if the new parent has another area.
        rt.SizeDelta = Vector2.Zero;
        return rt;
    }

    [Fact]
    public void A_canvas_with_three_children_ends_with_all_three_under_SafeAre_in_their_old_order_and_place()
    {
        using var game = new HeadlessGame(start: false);
        var canvas = Canvas(new SceneObject("Console"), "Canvas");
        var children = new[]
        {
            Child(canvas, "a", Vector2.Zero, new Vector2(1, 0.2f)),
            Child(canvas, "b", new Vector2(0, 0.2f), new Vector2(0.5f, 1)),
            Child(canvas, "c", new Vector2(0.5f, 0.2f), Vector2.One),
        };
        // ToArray reads the rectangles now; a lazy query would read them after the move and
        // compare the new places with themselves.
        var placed = children.Select(c => c.ScreenRect).ToArray();

        var scaler = canvas.SceneObject.GetComponent<CanvasScaler>()!;
        new DebugConsoleSupporter().SetupCanvas(scaler);

        var panel = canvas.Transform.Children.Single();
        Assert.Equal("SafeAre", panel.SceneObject.Name);
        Assert.Equal(["a", "b", "c"], panel.Children.Select(c => c.SceneObject.Name));
        // The same child objects are measured again under their new parent, so the panel must
        // cover the same area as the canvas did.
        Assert.Equal(placed, children.Select(c => c.ScreenRect));
        Assert.Same(panel.SceneObject.GetComponent<RectTransform>(), canvas.SceneObject.GetComponent<SafeAreaCanvas>()!.panel);
        Assert.Equal((CanvasScaleMode.ScaleWithScreenSize, new Vector2(432, 768)), (scaler.ScaleMode, scaler.ReferenceResolution));
    }

    [Fact]
    public void A_scaler_seen_again_at_a_later_child_count_change_is_not_fitted_twice()
    {
        using var game = new HeadlessGame(start: false);
        game.Engine.Scenes.Register("Empty", _ => { });
        // An empty scene gives the supporter a running game to live in without any of the real
        // game's screens.
        game.Engine.Start("Empty");
        game.Step();
        var root = new SceneObject(DevConsole.RootObjectName);
        var first = Canvas(root, "First");
        // Content under the first canvas makes a second fitting visible: it would end up one panel
        // deeper.
        Child(first, "content", Vector2.Zero, Vector2.One);
        var supporter = DebugConsoleSupporter.Setup();
        // The supporter finds the canvases during a frame, not inside Setup, so a step has to pass
        // before its list is read.
        game.Step();
        Assert.Equal([first.SceneObject.GetComponent<CanvasScaler>()!], supporter.CanvasScalers);

        // Another child under the root changes its child count, which is what makes the supporter
        // search again.
        var second = Canvas(root, "Second");
        game.Step();

        Assert.Equal(2, supporter.CanvasScalers.Count);
        Assert.Same(second.SceneObject.GetComponent<CanvasScaler>(), supporter.CanvasScalers[1]);
        // One panel each: the first canvas was left alone the second time.
        Assert.Equal(["SafeAre"], first.Transform.Children.Select(c => c.SceneObject.Name));
        // The content sits directly under the one panel, with no second SafeAre between them.
        Assert.Equal(["content"], first.Transform.Children[0].Children.Select(c => c.SceneObject.Name));
        Assert.Single(first.SceneObject.GetComponents<SafeAreaCanvas>());
        // This root has no trigger button: that is logged, and the canvases were fitted all the same.
        Assert.Contains("DebugConsoleTrigger is not found.", game.Lines.Messages());
    }
}
