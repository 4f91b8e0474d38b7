using System.Numerics;
using Engine;
using Engine.Core;

namespace Kesto.Tests;

/// <summary>How a pancake learns it is joined to the dish through the contact graph, when it is counted, and which
/// pancakes the spawner's freeze check fixes.</summary>
public sealed class PancakeJoiningTests
{
    /// <summary>The real spawner and pancake template, with a pan that never finishes its slide: tossed pancakes stay
    /// where a test puts them, collisions off, so only the contacts a test raises exist.</summary>
    private sealed class Rig : IDisposable
    {
        public Rig(bool freezeAlways = false, bool freezeCheck = false)
        {
            var config = $$"""{"isOn":true,"isFreezeCheck":{{Json(freezeCheck)}},"isFreezeAlways":{{Json(freezeAlways)}}}""";
            Game = new HeadlessGame(start: false, options: new LaunchOptions { Headless = true, Debug = true }, editContent: root =>
                File.WriteAllText(Path.Combine(root, "Resources", "DebugConfig.json"), config));
            Dish = Graph.Node("Dish");
            Dish.SceneObject.AddComponent<DishController>().connect = Dish;
            Spawner = new SceneObject("Spawner").AddComponent<FallObjectManager>();
            Spawner.pancakeTemplate = Game.Engine.Resources.Load<SceneObject>(GameTemplates.PancakeName)!.GetComponent<FallObjectController>();
            Spawner.fryingPan = new SceneObject("Pan").AddComponent<FryingPanController>();
            Spawner.fallStartBasePoint = new SceneObject("FallStart").Transform;
            Spawner.SetMaster(new StageMaster.Param
            {
                Id = 1, Count = "0-999", Interval = "100", FryingpanMoveTime = "100", PancakeMoveTime = "1", Area = 0f, FreezeOffset = 0.45f,
            });
            Spawner.OnConnectAsObservable().Subscribe(Reported.Add);
        }

        public HeadlessGame Game { get; }

        public ConnectMoveObjectController Dish { get; }

        public FallObjectManager Spawner { get; }

        /// <summary>The heights the spawner reported as first joinings.</summary>
        public List<float> Reported { get; } = new();

        /// <summary>One toss's pancake, moved to (<paramref name="x"/>, <paramref name="y"/>) and tilted about z.</summary>
        public FallObjectController Toss(float x, float y, float tilt = 0f)
        {
            Spawner.Fall(() => { });
            var pancake = Spawner.ObjectList[^1];
            pancake.Transform.Position = new Vector3(x, y, 0f);
            pancake.Transform.Rotation = Euler.ToQuaternion(0f, 0f, tilt);
            return pancake;
        }

        public void Dispose() => Game.Dispose();

        private static string Json(bool b) => b ? "true" : "false";
    }

    [Fact]
    public void A_pancake_on_a_loose_pancake_is_counted_only_once_the_dish_is_reachable()
    {
        using var rig = new Rig();
        var lower = rig.Toss(0f, 1f);
        var upper = rig.Toss(0f, 2f);
        Graph.Touch(upper.connect!, lower.connect!);
        rig.Game.Step(5);
        Assert.Empty(rig.Reported);

        Graph.Touch(lower.connect!, rig.Dish);
        rig.Game.Step(2);
        // Both are reported, each with its own height, and only once however long they stay.
        Assert.Equal(new[] { 1f, 2f }, rig.Reported.Order());
        rig.Game.Step(5);
        Assert.Equal(2, rig.Reported.Count);
    }

    [Fact]
    public void A_join_recorded_by_the_neighbour_refreshes_the_pancake_at_once_and_both_lists_announce_it()
    {
        using var rig = new Rig();
        var pancake = rig.Toss(0f, 1f);
        var changes = new List<string>();
        pancake.connect!.OnListChangedAsObservable().Subscribe(n => changes.Add("pancake:" + n.Name));
        rig.Dish.OnListChangedAsObservable().Subscribe(n => changes.Add("dish:" + n.Name));
        var joins = 0;
        pancake.connect.OnConnectAsObservable().Subscribe(_ => joins++);

        // The dish's handler runs first and records the join; the pancake's own handler finds it done.
        Graph.Touch(rig.Dish, pancake.connect);
        Assert.Equal(0, joins);
        Assert.True(pancake.IsConnectDishCached);
        Graph.Part(rig.Dish, pancake.connect);
        Assert.False(pancake.IsConnectDishCached);
        Assert.Equal(new[] { "dish:" + pancake.Name, "pancake:Dish", "dish:" + pancake.Name, "pancake:Dish" }, changes);
    }

    [Fact]
    public void Freeze_and_the_end_line_search_afresh_where_the_kept_answer_went_stale()
    {
        using var rig = new Rig();
        var lower = rig.Toss(0f, 1f);
        var upper = rig.Toss(0f, 2f);
        Graph.Touch(upper.connect!, lower.connect!);
        // The lower pancake reaches the dish: the upper one's own list did not change, so its kept answer is stale.
        Graph.Touch(lower.connect!, rig.Dish);
        Assert.False(upper.IsConnectDishCached);
        upper.Freeze();
        Assert.True(upper.IsFreeze);

        // The other way round: a pancake that was joined loses the dish through a change below it.
        var top = rig.Toss(0f, 3f);
        Graph.Touch(top.connect!, upper.connect!);
        rig.Game.Step(2);
        Assert.True(top.IsConnectDishCached);
        Graph.Part(rig.Dish, lower.connect!);
        Assert.True(top.IsConnectDishCached);
        top.Freeze();
        Assert.False(top.IsFreeze);
        Assert.True(top.OnHitEndLine());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Freeze_check_fixes_joined_level_pancakes_below_the_limit_and_with_freeze_always_above_it(bool always)
    {
        using var rig = new Rig(freezeAlways: always);
        // The check is made for a landing at y 10: the limit is 10 - 0.45.
        var belowLevel = rig.Toss(0f, 5f);
        var belowTilted = rig.Toss(3f, 5f, tilt: 15f);
        var belowLoose = rig.Toss(6f, 5f);
        var aboveLevel = rig.Toss(9f, 9.8f);
        var aboveTilted = rig.Toss(12f, 9.8f, tilt: -12f);
        foreach (var p in new[] { belowLevel, belowTilted, aboveLevel, aboveTilted })
            Graph.Touch(p.connect!, rig.Dish);

        rig.Spawner.CheckFreeze(10f);

        Assert.Equal(
            new[] { true, false, false, always, false },
            new[] { belowLevel, belowTilted, belowLoose, aboveLevel, aboveTilted }.Select(p => p.IsFreeze));
        Assert.True(belowLevel.rigidbody!.IsKinematic);
        Assert.False(belowLevel.connect!.IsConnectCheck);
        Assert.True(belowTilted.connect!.IsConnectCheck);
    }

    [Fact]
    public void A_pancake_a_fixed_one_rests_on_is_fixed_too_so_the_pancakes_above_keep_the_dish()
    {
        using var rig = new Rig();
        // A pancake too tilted for the level rule, a level one resting on it and a loose one on top, above the limit.
        var tilted = rig.Toss(0f, 5f, tilt: 12f);
        var level = rig.Toss(0f, 5.1f);
        var top = rig.Toss(0f, 5.6f);
        Graph.Touch(tilted.connect!, rig.Dish);
        Graph.Touch(level.connect!, tilted.connect!);
        Graph.Touch(top.connect!, level.connect!);

        rig.Spawner.CheckFreeze(5.6f);

        Assert.Equal(new[] { true, true, false }, new[] { tilted, level, top }.Select(p => p.IsFreeze));
        // The tilted one cannot settle away from the fixed one any more: the contact's end changes nothing, and the
        // pancakes above are still joined, so their landings count and a fall through the end line would not end the game.
        Graph.Part(tilted.connect!, level.connect!);
        Assert.True(top.IsConnectDish());
        Assert.False(top.OnHitEndLine());

        // A tilted pancake that no fixed pancake rests on stays loose, and so does one standing steeply under a fixed
        // one: it is falling away, not part of the stack.
        var beside = rig.Toss(3f, 5f, tilt: 12f);
        Graph.Touch(beside.connect!, rig.Dish);
        var steep = rig.Toss(6f, 5f, tilt: 25f);
        var onSteep = rig.Toss(6f, 5.1f);
        Graph.Touch(steep.connect!, rig.Dish);
        Graph.Touch(onSteep.connect!, steep.connect!);
        rig.Spawner.CheckFreeze(5.6f);
        Assert.Equal(new[] { false, false, true }, new[] { beside, steep, onSteep }.Select(p => p.IsFreeze));
    }

    [Fact]
    public void The_freeze_tint_is_applied_once_however_often_the_pancake_is_checked()
    {
        using var rig = new Rig(freezeCheck: true);
        var pancake = rig.Toss(0f, 0f);
        var renderer = pancake.renderer!;
        var original = renderer.SharedMaterial!.GetColor("_Color");
        Graph.Touch(pancake.connect!, rig.Dish);
        rig.Spawner.CheckFreeze(5f);
        Assert.True(pancake.IsFreeze);
        Assert.Equal(original * 0.5f, renderer.Material.GetColor("_Color"));
        rig.Spawner.CheckFreeze(6f);
        pancake.Freeze();
        var tinted = renderer.Material.GetColor("_Color");
        Assert.Equal(original * 0.5f, tinted);
        // The template's shared material, used by every other pancake, keeps its colour.
        Assert.Equal(original, rig.Spawner.pancakeTemplate!.renderer!.SharedMaterial!.GetColor("_Color"));
    }
}
