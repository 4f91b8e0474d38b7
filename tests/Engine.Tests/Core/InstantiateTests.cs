/*
 * Checks what SceneObject.Instantiate copies and what it shares when it clones a tree of objects
 * and components. The tests fill small components with references and values, copy the tree and
 * compare by identity: a reference into the tree must lead to its counterpart in the copy, and one
 * out of it must stay as it was. Further tests cover the order of the life-cycle hooks, placement
 * under a parent, copies made during a copy, and the agreement of the reflection and compiled
 * copiers. Each test opens a HeadlessHost before it makes any scene object.
 */
using System.Numerics;
using System.Reactive.Subjects;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class InstantiateTests
{
    /// <summary>
    /// Holds one field for each case the copier must tell apart: references to an object, a
    /// transform and a component, the same inside a list and an array, a reference out of the tree,
    /// a plain value, and private state with and without the Stored mark.
    /// </summary>
    private sealed class Holder : Component
    {
        public SceneObject? Obj;
        public Transform? Tr;
        public Probe? Comp;
        public List<Transform> List = new();
        public Probe[] Array = [];
        public SceneObject? Outside;
        public int Number;

        /// <summary>
        /// The mark makes this private field part of the copy.
        /// </summary>
        [Stored]
        private int storedSecret;

        /// <summary>
        /// Without the mark the field is not copied, so a copy keeps the 7 its own construction
        /// gave it.
        /// </summary>
        private int constructorValue = 7;

        /// <summary>
        /// If copies shared this subject, an event raised on one would reach the subscribers of the
        /// others.
        /// </summary>
        private readonly Subject<int> changed = new();

        public int StoredSecret { get => storedSecret; set => storedSecret = value; }

        public int ConstructorValue { get => constructorValue; set => constructorValue = value; }

        public Subject<int> Changed => changed;
    }

    /// <summary>
    /// Builds a template whose only child is the target of the inside references, plus an outsider
    /// that belongs to no copied tree. The list mixes one transform of each kind, so remapping is
    /// checked element by element.
    /// </summary>
    private static (SceneObject Template, Holder Holder, SceneObject Child, Probe ChildProbe, SceneObject Outsider) BuildTemplate()
    {
        var outsider = new SceneObject("outsider");
        var template = SceneObject.CreateTemplate("template");
        var holder = template.AddComponent<Holder>();
        var child = new SceneObject("child", template.Transform);
        var childProbe = child.AddComponent<Probe>();
        holder.Obj = child;
        holder.Tr = child.Transform;
        holder.Comp = childProbe;
        holder.List = [child.Transform, outsider.Transform];
        holder.Array = [childProbe];
        holder.Outside = outsider;
        holder.Number = 5;
        holder.StoredSecret = 42;
        // Differs from the initial 7, so a wrongly copied field would show up as 99.
        holder.ConstructorValue = 99;
        return (template, holder, child, childProbe, outsider);
    }

    [Fact]
    public void References_inside_the_copied_tree_point_to_the_copies_and_outside_ones_are_kept()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var (template, _, child, childProbe, outsider) = BuildTemplate();

        var copy = SceneObject.Instantiate(template);
        var h = copy.GetComponent<Holder>()!;
        // The expected objects are found by walking the copied tree, not through Holder, so they
        // do not depend on the fields under test.
        var copyChild = copy.Transform.GetChild(0).SceneObject;
        var copyProbe = copyChild.GetComponent<Probe>()!;

        Assert.NotSame(child, copyChild);
        Assert.Same(copyChild, h.Obj);
        Assert.Same(copyChild.Transform, h.Tr);
        Assert.Same(copyProbe, h.Comp);
        // The child's entry is replaced by its copy and the outsider's is kept, in the same order.
        Assert.Equal([copyChild.Transform, outsider.Transform], h.List);
        Assert.Equal([copyProbe], h.Array);
        Assert.Same(outsider, h.Outside);
        Assert.Equal(5, h.Number);
        Assert.NotSame(childProbe, copyProbe);
    }

    [Fact]
    public void Stored_private_fields_are_copied_and_other_private_fields_keep_constructor_values()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var (template, original, _, _, _) = BuildTemplate();

        // Two copies are made, so that their subjects can be compared with each other as well as
        // with the template's.
        var a = SceneObject.Instantiate(template).GetComponent<Holder>()!;
        var b = SceneObject.Instantiate(template).GetComponent<Holder>()!;

        Assert.Equal(42, a.StoredSecret);
        Assert.Equal(7, a.ConstructorValue);
        Assert.NotSame(original.Changed, a.Changed);
        Assert.NotSame(a.Changed, b.Changed);
    }

    private sealed class Grid : Component
    {
        public int[,] Cells = new int[2, 3];
        public Transform[][] Rows = [];
    }

    [Fact]
    public void Arrays_of_several_dimensions_and_arrays_of_arrays_are_copied_not_shared()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var template = SceneObject.CreateTemplate("t");
        var grid = template.AddComponent<Grid>();
        grid.Cells[1, 2] = 9;
        // The reference sits two arrays deep and points to the template's own root, so it must
        // come out as the copy's root.
        grid.Rows = [[template.Transform]];

        var copy = SceneObject.Instantiate(template);
        var copied = copy.GetComponent<Grid>()!;

        Assert.Equal(9, copied.Cells[1, 2]);
        Assert.NotSame(grid.Cells, copied.Cells);
        Assert.Same(copy.Transform, copied.Rows[0][0]);
    }

    private sealed class Values : Component
    {
        public Vector3 Place;
        public List<int> Numbers = new();
        /// <summary>
        /// A null list must stay null and not turn into an empty one.
        /// </summary>
        public List<Vector3>? Empty = null;
        /// <summary>
        /// The field's type is an interface, so it does not itself say which class the copied list
        /// should have.
        /// </summary>
        public IList<Transform> Transforms = new List<Transform>();
        public float[] Weights = [];
    }

    [Fact]
    public void Values_and_lists_of_values_are_copied_and_each_copy_has_its_own_lists()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var template = SceneObject.CreateTemplate("t");
        var values = template.AddComponent<Values>();
        values.Place = new Vector3(1f, 2f, 3f);
        values.Numbers = [4, 5, 6];
        values.Transforms = new List<Transform> { template.Transform };
        values.Weights = [0.25f, 0.5f];

        var a = SceneObject.Instantiate(template);
        // Copying from the component clones its whole object and returns the matching component,
        // so b is a Values while a is a SceneObject.
        var b = SceneObject.Instantiate(values);
        var copied = a.GetComponent<Values>()!;

        Assert.Equal(new Vector3(1f, 2f, 3f), copied.Place);
        Assert.Equal([4, 5, 6], copied.Numbers);
        Assert.NotSame(values.Numbers, copied.Numbers);
        // The lists must be separate between the two copies too, not only from the template.
        Assert.NotSame(copied.Numbers, b.Numbers);
        Assert.Null(copied.Empty);
        Assert.Equal([a.Transform], copied.Transforms);
        Assert.Equal([0.25f, 0.5f], copied.Weights);
        Assert.NotSame(values.Weights, copied.Weights);
        Assert.Equal(new Vector3(1f, 2f, 3f), b.Place);
    }

    /// <summary>Copied only by the test below, so that its first copy is sure to go by reflection.</summary>
    private sealed class BothWays : Component
    {
        public Vector3 Place;
        public List<int> Numbers = new();
        public List<Transform> Transforms = new();
        public Transform[] Array = [];
        public SceneObject? Outside;

        [Stored]
        private float weight;

        public float Weight { get => weight; set => weight = value; }
    }

    [Fact]
    public void Copies_by_reflection_and_by_the_compiled_copier_are_the_same()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var outsider = new SceneObject("outsider");
        var template = SceneObject.CreateTemplate("t");
        var child = new SceneObject("child", template.Transform);
        var original = template.AddComponent<BothWays>();
        original.Place = new Vector3(1f, 2f, 3f);
        original.Numbers = [7, 8];
        original.Transforms = [child.Transform, outsider.Transform];
        original.Array = [child.Transform];
        original.Outside = outsider;
        original.Weight = 0.75f;

        var byReflection = SceneObject.Instantiate(original);
        // This has to stand between the two copies: compiled any earlier, both would take the same
        // way and the comparison would prove nothing.
        Assert.True(TemplateCopier.CompileCopier(typeof(BothWays)));
        var compiled = SceneObject.Instantiate(original);

        // Both copies are checked against the same expected values, so a difference between the
        // two ways fails on one of them.
        foreach (var copy in new[] { byReflection, compiled })
        {
            var copyChild = copy.Transform.GetChild(0);
            Assert.Equal(new Vector3(1f, 2f, 3f), copy.Place);
            Assert.Equal([7, 8], copy.Numbers);
            Assert.NotSame(original.Numbers, copy.Numbers);
            Assert.Equal([copyChild, outsider.Transform], copy.Transforms);
            Assert.Equal([copyChild], copy.Array);
            Assert.Same(outsider, copy.Outside);
            Assert.Equal(0.75f, copy.Weight);
        }
    }

    /// <summary>Instantiates its template when it wakes, as effects and spawners do.</summary>
    private sealed class Spawner : Component
    {
        public SceneObject? Template;
        public SceneObject? Spawned;

        /// <summary>
        /// Runs inside the Instantiate call that copies the spawner, so a second copy begins before
        /// the first call has returned. A spawner without a template wakes and does nothing.
        /// </summary>
        protected internal override void Awake()
        {
            if (Template != null)
                Spawned = SceneObject.Instantiate(Template, Transform);
        }
    }

    [Fact]
    public void A_copy_that_instantiates_while_it_wakes_gets_both_trees_right()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var (inner, _, _, _, _) = BuildTemplate();
        var outer = SceneObject.CreateTemplate("outer");
        var spawner = outer.AddComponent<Spawner>();
        spawner.Template = inner;
        var holder = new SceneObject("holder", outer.Transform).AddComponent<Holder>();
        // A reference from the child back to the outer root, which must still be mapped correctly
        // although another tree is copied in between.
        holder.Obj = outer;

        var copy = SceneObject.Instantiate(spawner);

        // The inner template lies outside the outer tree, so the field still names the template
        // itself and not a copy.
        Assert.Same(inner, copy.Template);
        var spawned = copy.Spawned!;
        Assert.Same(copy.Transform, spawned.Transform.Parent);
        var innerHolder = spawned.GetComponent<Holder>()!;
        // The inner copy's reference leads to its own child, and the outer one to the outer copy's
        // root, so the two mappings have not mixed. Child 0 of the outer copy is the "holder"
        // object, which was there before the spawned one was added.
        Assert.Same(spawned.Transform.GetChild(0).SceneObject, innerHolder.Obj);
        Assert.Same(copy.SceneObject, copy.Transform.GetChild(0).GetComponent<Holder>()!.Obj);
    }

    [Fact]
    public void Copy_of_a_component_returns_the_matching_component_of_the_copied_tree()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var (_, _, _, childProbe, _) = BuildTemplate();

        var copy = SceneObject.Instantiate(childProbe);

        Assert.NotSame(childProbe, copy);
        Assert.Equal("child", copy.Name);
        // Only the component's own object is copied, not the template above it, so the copy is at
        // the top level. It is also live, although it was made from part of a template.
        Assert.Null(copy.Transform.Parent);
        Assert.True(copy.IsActiveAndEnabled);
    }

    [Fact]
    public void Template_gets_no_hooks_and_its_copy_wakes_at_once_and_starts_next_frame()
    {
        // The entries read name.hook@frame, in the order in which the hooks ran.
        var log = Probe.Journal();
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var template = SceneObject.CreateTemplate("t");
        template.AddComponent<Probe>();
        var disabled = new SceneObject("off", template.Transform).AddComponent<Probe>();
        disabled.Enabled = false;
        // Even a full frame must not call hooks on the template or its child.
        host.Step();
        Assert.Empty(log);

        SceneObject.Instantiate(template);
        // Waking happens within the Instantiate call, still in frame 1 and parent first. The
        // disabled component gets Awake but no OnEnable.
        Assert.Equal(["t.Awake@1", "t.OnEnable@1", "off.Awake@1"], log);
        host.Step();

        // The first three entries are those of waking. The disabled component adds nothing in
        // frame 2, neither Start nor an update.
        Assert.Equal(["t.Start@2", "t.Update@2", "t.LateUpdate@2"], log.Skip(3));
    }

    [Fact]
    public void Copy_under_a_parent_keeps_its_local_placement_by_default()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var template = SceneObject.CreateTemplate("t");
        template.Transform.LocalPosition = new Vector3(1, 2, 3);

        var copy = SceneObject.Instantiate(template, parent.Transform);

        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        // The local position is kept and so is placed by the parent: 10 + 2 × 1 = 12, 2 × 2 = 4
        // and 2 × 3 = 6.
        Assert.Equal(new Vector3(12, 4, 6), copy.Transform.Position);
        Assert.False(copy.IsTemplate);
        Assert.Same(parent.Scene, copy.Scene);
    }

    /// <summary>
    /// Records the world position seen in Awake, before the caller has the copy in hand.
    /// </summary>
    private sealed class PlacementWitness : Behaviour
    {
        public Vector3 AwakePosition;

        protected internal override void Awake() => AwakePosition = Transform.Position;
    }

    [Fact]
    public void Copy_under_a_parent_keeping_world_placement_has_the_original_world_position_rotation_and_scale()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        // The parent is moved, turned a quarter and doubled, so keeping the world placement needs
        // a new local position, rotation and scale. For example, the local scale becomes 3 / 2 =
        // 1.5 and the local position about (-1.5, 1, -4.5).
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var template = SceneObject.CreateTemplate("t");
        template.AddComponent<PlacementWitness>();
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        template.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        template.Transform.LocalScale = new Vector3(3, 3, 3);

        var copy = SceneObject.Instantiate(template, parent.Transform, worldPositionStays: true);

        var t = copy.Transform;
        Assert.Same(parent.Transform, t.Parent);
        AssertNear(new Vector3(1, 2, 3), t.Position);
        // A quaternion and its negative are the same rotation, so the size of the dot product is
        // compared and not its sign.
        Assert.True(MathF.Abs(Quaternion.Dot(template.Transform.Rotation, t.Rotation)) > 0.99999f);
        AssertNear(new Vector3(3, 3, 3), t.LossyScale);
        // Awake already sees where the copy ends up.
        AssertNear(new Vector3(1, 2, 3), copy.GetComponent<PlacementWitness>()!.AwakePosition);
    }

    /// <summary>
    /// Allows for the rounding that the turn and scale leave behind; exact equality would fail on
    /// correct results.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
