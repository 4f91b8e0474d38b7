/*
 * Scripts fingers on a headless game and checks what DragUI reports for them. Area builds a drag
 * area that fills its canvas and records the movements it emits. The tests then press, move or
 * release a finger, step some frames, and compare the record or the subscription count. The number
 * of frames stepped is part of the expected result, because a held finger adds a movement per
 * frame.
 */
using System.Numerics;
using Engine.Core;

namespace Kesto.Tests;

public sealed class DragUITests
{
    private static (HeadlessGame Game, DragUI Drag, List<Vector2> Events) Area()
    {
        var game = new HeadlessGame(start: false);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Engine.UI.Canvas>();
        var area = new SceneObject("Drag", canvas.Transform);
        var rect = Engine.UI.RectTransform.Of(area);
        // Corner anchors with no size delta stretch the area over its parent, so the press points
        // fall inside it.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        var drag = area.AddComponent<DragUI>();
        drag.tapArea = area.AddComponent<GraphicCast>();
        drag.Initialize();
        var events = new List<Vector2>();
        drag.DragAsObservable().Subscribe(events.Add);
        return (game, drag, events);
    }

    [Fact]
    public void Press_gives_one_movement_per_frame_still_fingers_included()
    {
        var (game, _, events) = Area();
        using var _ = game;
        var finger = game.Engine.Input.Script;
        finger.Press(0, new Vector2(10, 10));
        game.Step(3);
        finger.Move(0, new Vector2(25, 4));
        game.Step();
        // Three frames after the press give two zeros, as the frame that takes the press reports
        // nothing; then (25, 4) minus (10, 10) gives (15, -6).
        Assert.Equal(new[] { Vector2.Zero, Vector2.Zero, new Vector2(15, -6) }, events);
    }

    [Fact]
    public void Second_finger_ends_the_drag_until_a_new_press()
    {
        var (game, _, events) = Area();
        using var _ = game;
        var finger = game.Engine.Input.Script;
        finger.Press(0, new Vector2(10, 10));
        game.Step(2);
        Assert.Equal(new[] { Vector2.Zero }, events);
        finger.Press(1, new Vector2(50, 50));
        game.Step(2);
        finger.Release(1);
        finger.Move(0, new Vector2(30, 10));
        game.Step(3);
        // Finger 0 is still down and has moved 20 pixels, yet the one event is the zero from
        // before the second press.
        Assert.Single(events);

        finger.Release(0);
        game.Step();
        finger.Press(0, new Vector2(30, 10));
        game.Step(2);
        finger.Move(0, new Vector2(40, 10));
        game.Step();
        Assert.Equal(new[] { Vector2.Zero, Vector2.Zero, new Vector2(10, 0) }, events);
    }

    [Fact]
    public void A_finished_press_drops_its_watch()
    {
        var (game, drag, _) = Area();
        using var _ = game;
        var finger = game.Engine.Input.Script;
        var idle = drag.SubscriptionCount;
        for (var i = 0; i < 5; i++)
        {
            finger.Press(0, new Vector2(10, 10));
            game.Step(2);
            // A watch left over from an earlier round would make this idle + 2 on the second pass.
            Assert.Equal(idle + 1, drag.SubscriptionCount);
            finger.Release(0);
            game.Step(2);
        }
        Assert.Equal(idle, drag.SubscriptionCount);
    }

    [Fact]
    public void Hidden_area_takes_no_press()
    {
        var (game, drag, events) = Area();
        using var _ = game;
        drag.SceneObject.SetActive(false);
        game.Engine.Input.Script.Press(0, new Vector2(10, 10));
        game.Step(3);
        Assert.Empty(events);
    }
}
