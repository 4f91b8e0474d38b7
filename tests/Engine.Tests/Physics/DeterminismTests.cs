using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class DeterminismTests
{
    /// <summary>Drops pancakes at seeded random places into a pile and hashes every pose bit for bit.</summary>
    private static ulong PileHash(int seed, int frames)
    {
        using var host = PhysicsScenes.Host(seed);
        PhysicsScenes.Dish();
        var random = host.Engine.Random;
        var pancakes = new List<Rigidbody>();
        for (var i = 0; i < 20; i++)
        {
            var p = PhysicsScenes.Pancake($"P{i}", new Vector3(random.Range(-0.5f, 0.5f), 1f + 0.4f * i, random.Range(-0.5f, 0.5f)));
            p.Transform.EulerAngles = new Vector3(random.Range(-20f, 20f), 0f, random.Range(-20f, 20f));
            pancakes.Add(p);
        }
        host.Step(frames);
        return PoseHash(pancakes);
    }

    /// <summary>Every pose bit for bit, in list order.</summary>
    private static ulong PoseHash(List<Rigidbody> bodies)
    {
        var hash = 14695981039346656037UL;
        foreach (var b in bodies)
        {
            var t = b.Transform;
            foreach (var f in new[] { t.Position.X, t.Position.Y, t.Position.Z, t.Rotation.X, t.Rotation.Y, t.Rotation.Z, t.Rotation.W })
                hash = (hash ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
        }
        return hash;
    }

    [Fact]
    public void Same_seed_and_steps_give_identical_poses()
    {
        Assert.Equal(PileHash(7, 240), PileHash(7, 240));
        // The hash does depend on the run: another seed places the pancakes elsewhere.
        Assert.NotEqual(PileHash(7, 240), PileHash(8, 240));
    }

    /// <summary>A pile that loses some pancakes (their bodies leave with their contacts) and gets new ones dropped on
    /// it; hashes every pose bit for bit.</summary>
    private static ulong RefilledPileHash(bool keepSets, out int recycled)
    {
        using var host = PhysicsScenes.Host(5);
        host.Engine.Physics.KeepsBodySets = keepSets;
        PhysicsScenes.Dish();
        var random = host.Engine.Random;
        var pancakes = new List<Rigidbody>();
        void Drop(int count)
        {
            for (var i = 0; i < count; i++)
                pancakes.Add(PhysicsScenes.Pancake($"P{pancakes.Count}",
                    new Vector3(random.Range(-0.6f, 0.6f), 1f + 0.3f * i, random.Range(-0.6f, 0.6f))));
        }
        Drop(24);
        host.Step(150);
        // Pancakes in the middle of the pile: each leaves with several contacts, emptied one by one.
        for (var i = 4; i < pancakes.Count; i += 2)
            SceneObject.Destroy(pancakes[i].SceneObject);
        host.Step();
        pancakes.RemoveAll(p => p.IsDestroyed);
        var refilled = pancakes.Count;
        Drop(10);
        host.Step(240);
        // The world walks a body's contact set when the body leaves: take out some of the new ones in their turn.
        for (var i = refilled; i < pancakes.Count; i += 2)
            SceneObject.Destroy(pancakes[i].SceneObject);
        host.Step();
        pancakes.RemoveAll(p => p.IsDestroyed);
        host.Step(240);
        recycled = host.Engine.Physics.RecycledBodySets;
        return PoseHash(pancakes);
    }

    [Fact]
    public void New_bodies_given_the_sets_of_removed_ones_move_as_bodies_with_sets_of_their_own()
    {
        var fresh = RefilledPileHash(keepSets: false, out var none);
        var kept = RefilledPileHash(keepSets: true, out var recycled);

        Assert.Equal(0, none);
        Assert.Equal(10, recycled);
        Assert.Equal(fresh, kept);
    }
}
