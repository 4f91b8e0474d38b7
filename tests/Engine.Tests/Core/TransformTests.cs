/*
 * Checks how a Transform combines its local values with those of its ancestors, and how it
 * converts world values back to local ones. Most expected numbers come from one shared parent that
 * is moved, turned and scaled, so a wrong order of those steps gives a wrong point. Each test
 * creates a host before its scene objects, and no frame is stepped: results must be right as soon
 * as a value is set. The later tests cover changes of parent and the Version counter, which must
 * grow whenever the world placement changes.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class TransformTests
{
    private static readonly Quaternion QuarterTurnZ = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation describe the same rotation, so the absolute dot product is
    /// compared with 1 and not the components.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A child point is doubled, turned a quarter about z, then shifted by one along x. The uniform
    /// scale keeps rotated children free of shear.
    /// </summary>
    private static SceneObject RotatedScaledParent()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(1, 0, 0);
        parent.Transform.LocalRotation = QuarterTurnZ;
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        return parent;
    }

    [Fact]
    public void World_placement_follows_the_parents_position_rotation_and_scale()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var parent = RotatedScaledParent();
        var child = new SceneObject("child", parent.Transform).Transform;

        child.LocalPosition = new Vector3(1, 0, 0);
        child.LocalRotation = QuarterTurnZ;

        // Local (1, 0, 0) is scaled to (2, 0, 0), turned to (0, 2, 0) and shifted to (1, 2, 0).
        // The two quarter turns add up to a half turn, so Right points along -x.
        AssertNear(new Vector3(1, 2, 0), child.Position);
        AssertSameRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI), child.Rotation);
        AssertNear(new Vector3(2, 2, 2), child.LossyScale);
        AssertNear(new Vector3(-1, 0, 0), child.Right);
        AssertNear(child.LocalPosition, parent.Transform.InverseTransformPoint(child.Position));
    }

    [Fact]
    public void Setting_world_values_under_a_parent_lands_the_child_there()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var parent = RotatedScaledParent();
        var child = new SceneObject("child", parent.Transform).Transform;
        var target = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);

        child.Position = new Vector3(5, -3, 2);
        // Rotation is set after position and both are checked at the end, so turning the child
        // must not move it.
        child.Rotation = target;

        AssertNear(new Vector3(5, -3, 2), child.Position);
        AssertSameRotation(target, child.Rotation);
        // The parent's steps undone in reverse: minus (1, 0, 0) gives (4, -3, 2), a quarter turn
        // back gives (-3, -4, 2), and halving gives (-1.5, -2, 1).
        AssertNear(new Vector3(-1.5f, -2f, 1f), child.LocalPosition);
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_when_asked_and_the_local_one_otherwise()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var parent = RotatedScaledParent();
        var kept = new SceneObject("kept").Transform;
        var dropped = new SceneObject("dropped").Transform;
        foreach (var t in new[] { kept, dropped })
        {
            t.LocalPosition = new Vector3(3, 4, 5);
            t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
            t.LocalScale = new Vector3(6, 6, 6);
        }
        // Read while kept is still a root, to compare with its world rotation after the move.
        var rotation = kept.Rotation;

        kept.SetParent(parent.Transform);
        // Keeping the local values lets the parent act on them: the scale becomes 6 * 2 = 12 and
        // (3, 4, 5) lands at (-7, 6, 10).
        dropped.SetParent(parent.Transform, worldPositionStays: false);

        AssertNear(new Vector3(3, 4, 5), kept.Position);
        AssertSameRotation(rotation, kept.Rotation);
        AssertNear(new Vector3(6, 6, 6), kept.LossyScale);
        AssertNear(new Vector3(3, 4, 5), dropped.LocalPosition);
        AssertNear(parent.Transform.TransformPoint(new Vector3(3, 4, 5)), dropped.Position);
        AssertNear(new Vector3(12, 12, 12), dropped.LossyScale);
        // An object with a parent must leave the scene's root list, and it must return there once
        // the parent is removed.
        Assert.DoesNotContain(kept.SceneObject, host.Engine.Scenes.ActiveScene.RootObjects);

        kept.SetParent(null);

        AssertNear(new Vector3(3, 4, 5), kept.Position);
        // Under the parent the local scale had to be 3 to look like 6; as a root the local scale
        // must be 6 again.
        AssertNear(new Vector3(6, 6, 6), kept.LocalScale);
        Assert.Contains(kept.SceneObject, host.Engine.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Parenting_under_an_own_descendant_is_refused()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var a = new SceneObject("a");
        var b = new SceneObject("b", a.Transform);

        // Either call would close a loop in the hierarchy, and a walk up through the parents would
        // then never reach a root.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
    }

    [Fact]
    public void Version_grows_when_an_ancestor_moves_and_the_world_position_follows()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var root = new SceneObject("root");
        var middle = new SceneObject("middle", root.Transform);
        var leaf = new SceneObject("leaf", middle.Transform).Transform;
        leaf.LocalPosition = new Vector3(0, 1, 0);
        // Works out the world position once before the move, so a stale result kept from this read
        // would fail the later checks.
        _ = leaf.Position;
        var before = leaf.Version;
        // Reading Version must not change it, or the growth checked below would prove nothing.
        Assert.Equal(before, leaf.Version);

        root.Transform.LocalPosition = new Vector3(5, 0, 0);

        Assert.True(leaf.Version > before);
        AssertNear(new Vector3(5, 1, 0), leaf.Position);
        var afterMove = leaf.Version;
        // The middle scale stretches the leaf's offset from (0, 1, 0) to (0, 3, 0), and the root
        // still adds (5, 0, 0).
        middle.Transform.LocalScale = new Vector3(3, 3, 3);
        Assert.True(leaf.Version > afterMove);
        AssertNear(new Vector3(5, 3, 0), leaf.Position);
    }

    [Fact]
    public void Version_grows_when_moved_to_a_parent_that_has_not_moved_for_a_while()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var quiet = new SceneObject("quiet");
        quiet.Transform.LocalPosition = new Vector3(0, 10, 0);
        var busy = new SceneObject("busy");
        var leaf = new SceneObject("leaf", busy.Transform).Transform;
        // Moves the old parent after the leaf is attached, while the quiet one was last moved
        // earlier. A version taken only from the current parent might then fail to grow on the
        // switch.
        busy.Transform.LocalPosition = new Vector3(1, 0, 0);
        var before = leaf.Version;

        leaf.SetParent(quiet.Transform, worldPositionStays: false);

        Assert.True(leaf.Version > before);
        AssertNear(new Vector3(0, 10, 0), leaf.Position);
    }
}
