using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class StackingTests
{
    [Fact]
    public void Tower_of_thirty_thin_pancakes_stays_upright_for_ten_seconds()
    {
        using var host = PhysicsScenes.Host();
        PhysicsScenes.Dish();
        var tower = PhysicsScenes.Tower(30);

        host.StepSeconds(10f);

        for (var i = 0; i < tower.Count; i++)
        {
            var t = tower[i].Transform;
            var expectedY = PhysicsScenes.PancakeHeight * (i + 0.5f);
            Assert.True(PhysicsScenes.TiltDegrees(t) < 2f, $"pancake {i} tilts {PhysicsScenes.TiltDegrees(t):F2} degrees");
            Assert.True(new Vector2(t.Position.X, t.Position.Z).Length() < 0.05f, $"pancake {i} drifted to {t.Position}");
            // Resting contacts sink a little into each other; more than that means the column slid apart or squashed.
            Assert.InRange(t.Position.Y, expectedY - 0.01f * (i + 1) - 0.01f, expectedY + 0.01f);
        }
    }

    [Fact]
    public void Pancake_rests_flat_on_the_dish_at_half_its_thickness()
    {
        using var host = PhysicsScenes.Host();
        PhysicsScenes.Dish();
        var pancake = PhysicsScenes.Pancake("P", new Vector3(0.3f, 1f, 0f));

        host.StepSeconds(2f);

        // A cylinder built along the wrong axis, or with radius and height swapped, rests at another height.
        Assert.InRange(pancake.Transform.Position.Y, 0.06f, 0.08f);
        Assert.True(PhysicsScenes.TiltDegrees(pancake.Transform) < 1f);
        Assert.Equal(0.3f, pancake.Transform.Position.X, 0.01f);
    }
}
