using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Kesto.Tests;

/// <summary>Plays the game's screens the way a player would: presses on the drag area, taps on buttons, landings reported by the spawner.</summary>
internal static class ScreenDriver
{
    private static readonly Vector2 PressPoint = new(200f, 400f);

    /// <summary>Boots to the title and starts a game with a press and release on the drag area.</summary>
    public static MainGameScene StartMain(HeadlessGame game)
    {
        var scene = game.BootToTitle();
        var finger = game.Engine.Input.Script;
        finger.Press(0, PressPoint);
        game.StepUntil(() => scene.State == GameState.Main, 10, "the game's start");
        finger.Release(0);
        game.Step(2);
        return scene;
    }

    /// <summary>Reports <paramref name="count"/> pancakes joining the stack, then lets the count watch report them.</summary>
    public static void Land(HeadlessGame game, MainGameScene scene, int count)
    {
        for (var i = 0; i < count; i++)
            scene.fallObjectManager!.ReportFirstConnect(scene.dish!.Transform.Position.Y + 0.2f);
        game.Step(2);
    }

    /// <summary>Ends the running game as a pancake reaching the end line would.</summary>
    public static ResultUI EndGame(HeadlessGame game)
    {
        MainGameModel.Instance.Play!.Failed();
        return game.Ui.Result;
    }

    /// <summary>The centre of a UI object on the screen, in pixels.</summary>
    public static Vector2 Centre(Component c) => RectTransform.Of(c.SceneObject).ScreenRect.Center;

    /// <summary>Taps the next button where it shows on the screen.</summary>
    public static void TapNext(HeadlessGame game)
    {
        game.Engine.Input.Script.Tap(0, Centre(game.Ui.Result.nextButton!));
        game.Step(2);
    }

    /// <summary>The topmost graphic that takes the pointer at <paramref name="point"/>, or none.</summary>
    public static Graphic? TopHit(HeadlessGame game, Vector2 point) =>
        game.Engine.UI.EventSystem.RaycastAll(point) is { Count: > 0 } hits ? hits[0].Graphic : null;
}
