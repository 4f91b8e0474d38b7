using System.Numerics;
using Engine.Core;

namespace Kesto.Tests;

/// <summary>Whole games in the headless host, played through the input layer by the bot, or by nobody.</summary>
public sealed class AutoplayGameTests
{
    private const int TenMinutes = 36_000;

    [Fact]
    public void The_bot_at_full_skill_stacks_150_pancakes_in_ten_minutes_and_the_frozen_stack_rides_the_dish_unmoved()
    {
        using var game = new HeadlessGame();
        var scene = game.BootToTitle();
        AutoplayBot.Create(AutoplaySkill.Full, 3);
        game.StepUntil(() => scene.State == GameState.Main, 120, "the bot's drag on the title");
        var dish = scene.dish!;
        var spawner = scene.fallObjectManager!;

        // Offsets of frozen pancakes from the dish, sampled every ten seconds: once frozen, a pancake never moves
        // relative to the dish (the dish's moves carry it).
        var frozenOffsets = new Dictionary<FallObjectController, Vector3>();
        var drift = 0f;
        var stacked = 0;
        for (var frame = 0; frame < TenMinutes && scene.State == GameState.Main; frame += 600)
        {
            game.Step(600);
            stacked = Math.Max(stacked, MainGameModel.Instance.Play!.Count);
            foreach (var p in spawner.ObjectList)
            {
                if (!p.IsFreeze || p.IsDestroyed)
                    continue;
                var offset = p.Transform.Position - dish.Transform.Position;
                if (frozenOffsets.TryGetValue(p, out var first))
                    drift = MathF.Max(drift, Vector3.Distance(first, offset));
                else
                    frozenOffsets[p] = offset;
            }
        }
        Assert.True(stacked >= 150, $"the bot stacked {stacked} pancakes in ten minutes");
        Assert.True(game.Engine.Time.Time <= TenMinutes / 60.0 + 5);
        Assert.True(frozenOffsets.Count > 100, $"only {frozenOffsets.Count} pancakes were frozen");
        // Each object adds the group's offset to its own position in single precision, thousands of times over ten
        // minutes; what is left is rounding, far under a pancake's thickness (0.15).
        Assert.True(drift < 0.01f, $"a frozen pancake moved {drift} relative to the dish");
        // The level started at 1 and rose once per ten; it is saved as it rises.
        Assert.True(MainGameModel.Instance.Level >= 16, $"level {MainGameModel.Instance.Level}");
        Assert.Equal(MainGameModel.Instance.Level, GameManagerLevelOnDisk(game));
    }

    [Fact]
    public void With_nobody_at_the_dish_a_game_ends_by_a_missed_pancake_long_before_and_the_next_starts_clean()
    {
        using var game = new HeadlessGame();
        var scene = game.BootToTitle();
        // This bot starts games and presses the result screen's button, and never touches the dish in between.
        AutoplayBot.Create(new AutoplaySkill { playsDish = false }, 5);
        game.StepUntil(() => scene.State == GameState.Main, 120, "the bot's drag on the title");
        var first = MainGameModel.Instance.Play!;
        var spawner = scene.fallObjectManager!;
        game.StepUntil(() => scene.State == GameState.Result, TenMinutes, "a missed pancake");
        Assert.Equal(GameResult.Failed, first.Result);
        Assert.InRange(first.Count, 1, 29);
        var old = spawner.ObjectList.ToList();

        game.StepUntil(() => scene.State == GameState.Main, 60 * 20, "the next game");
        game.Step();
        Assert.NotSame(first, MainGameModel.Instance.Play);
        Assert.All(old, p => Assert.True(p.IsDestroyed));
        Assert.DoesNotContain(spawner.ObjectList, p => old.Contains(p));
    }

    private static int GameManagerLevelOnDisk(HeadlessGame game)
    {
        game.Engine.Store.Flush();
        return UserSaveData.Load().Level;
    }
}
