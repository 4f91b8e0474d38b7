using System.Numerics;
using Engine.Core;

namespace Kesto.Tests;

/// <summary>The end line under real physics: the sinking dish carries its stack through the zone; a lost pancake ends the game.</summary>
public sealed class EndLineTests
{
    [Fact]
    public void A_stack_carried_into_the_zone_by_the_sinking_dish_plays_on_and_a_pancake_dropped_into_it_ends_the_game()
    {
        using var game = new HeadlessGame();
        var scene = game.BootToTitle();
        game.Engine.Input.Script.Tap(0, new Vector2(200f, 300f));
        game.StepUntil(() => scene.State == GameState.Main, 10, "the game's start");
        var spawner = scene.fallObjectManager!;
        var dish = scene.dish!;
        // No tosses: only the pancakes placed here are in play.
        spawner.Stop();

        var stack = new List<FallObjectController>();
        for (var i = 0; i < 3; i++)
        {
            var p = spawner.CreateFallObject(spawner.Transform);
            p.Transform.LocalScale = Vector3.One;
            p.Transform.Position = dish.Transform.Position + new Vector3(0f, 0.08f + 0.16f * i, 0f);
            p.EnableColliderAndRigidbody(true);
            stack.Add(p);
        }
        game.StepUntil(() => stack.All(p => p.IsConnectDish()), 60, "the stack joining the dish");
        // The lowest is fixed, the two above stay loose and ride on it.
        stack[0].Freeze();
        Assert.True(stack[0].IsFreeze);

        // Landings reported a pancake higher each third of a second, as a growing tower reports them: the dish
        // sinks a little after each, carrying the stack down into the zone.
        var zone = (Engine.Physics.BoxCollider)scene.endLine!.collider!;
        var zoneTop = zone.Transform.Position.Y + zone.Size.Y * 0.5f;
        var height = dish.TowerHeightMax - dish.Transform.Position.Y;
        for (var i = 0; i < 60 && stack[^1].Transform.Position.Y >= zoneTop; i++)
        {
            dish.SetTowerHeight(height += 0.15f);
            game.Step(20);
        }
        game.Step(120);
        Assert.Equal(GameState.Main, scene.State);
        Assert.All(stack, p => Assert.True(p.Transform.Position.Y < zoneTop, $"{p.Name} at {p.Transform.Position.Y}"));

        var lost = spawner.CreateFallObject(spawner.Transform);
        lost.Transform.LocalScale = Vector3.One;
        lost.Transform.Position = new Vector3(dish.Transform.Position.X + 5f, zoneTop + 0.5f, 0f);
        lost.EnableColliderAndRigidbody(true);
        game.StepUntil(() => scene.State == GameState.Result, 120, "the lost pancake ending the game");
        Assert.Equal(GameResult.Failed, MainGameModel.Instance.Play!.Result);
    }
}
