using System.Numerics;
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
        var hash = 14695981039346656037UL;
        foreach (var p in pancakes)
        {
            var t = p.Transform;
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
}
