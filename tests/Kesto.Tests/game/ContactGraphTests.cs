/*
 * Exercises the graph of touching nodes that lets a stack of pancakes move as one with the dish.
 * Graph.Touch and Graph.Part stand for physics contacts, telling both nodes of a pair in argument
 * order, and the tests then read the connection lists, the announcements and the positions. Links
 * are recorded on both sides, a group is whatever can be reached over those links, and moving one
 * node moves its group. Stopping a node makes it ignore contact changes, which leaves the
 * recording to its loose neighbour.
 */
using System.Numerics;
using Engine.Core;

namespace Kesto.Tests;

/// <summary>The contact graph: symmetric lists, one announcement per change, breadth-first groups, group moves.</summary>
public sealed class ContactGraphTests
{
    [Fact]
    public void Exactly_one_side_announces_a_join_and_a_separation_and_both_lists_hold_the_other()
    {
        using var game = new HeadlessGame(start: false);
        var a = Graph.Node("A");
        var b = Graph.Node("B");
        var events = new List<string>();
        a.OnConnectAsObservable().Subscribe(n => events.Add("A+" + n.Name));
        b.OnConnectAsObservable().Subscribe(n => events.Add("B+" + n.Name));
        a.OnDisconnectAsObservable().Subscribe(n => events.Add("A-" + n.Name));
        b.OnDisconnectAsObservable().Subscribe(n => events.Add("B-" + n.Name));
        Graph.Touch(a, b);
        Assert.Equal([b], a.ConnectList);
        Assert.Equal([a], b.ConnectList);
        // The arguments are swapped on purpose: the side told first makes the change in both lists
        // and announces it, so A reports the join and B the separation. The side told second finds
        // nothing left to change.
        Graph.Part(b, a);
        Assert.Empty(a.ConnectList);
        Assert.Empty(b.ConnectList);
        Assert.Equal(["A+B", "B-A"], events);
    }

    [Fact]
    public void Between_a_frozen_and_a_loose_pancake_the_loose_side_records_and_announces_both_ways()
    {
        using var game = new HeadlessGame(start: false);
        var frozen = Graph.Node("Frozen");
        var loose = Graph.Node("Loose");
        frozen.Stop();
        var announced = new List<string>();
        frozen.OnConnectAsObservable().Subscribe(_ => announced.Add("frozen+"));
        frozen.OnDisconnectAsObservable().Subscribe(_ => announced.Add("frozen-"));
        loose.OnConnectAsObservable().Subscribe(_ => announced.Add("loose+"));
        loose.OnDisconnectAsObservable().Subscribe(_ => announced.Add("loose-"));
        // The frozen node's handler runs first each time and ignores the change.
        Graph.Touch(frozen, loose);
        Assert.Equal([loose], frozen.ConnectList);
        Graph.Part(frozen, loose);
        Assert.Empty(frozen.ConnectList);
        Assert.Equal(["loose+", "loose-"], announced);
    }

    /// <summary>
    /// Both handlers ignore the separation, so the link stays in both lists and a frozen stack
    /// keeps its group even if physics reports a parting.
    /// </summary>
    [Fact]
    public void After_Stop_a_separation_is_never_recorded_between_two_stopped_nodes()
    {
        using var game = new HeadlessGame(start: false);
        var a = Graph.Node("A");
        var b = Graph.Node("B");
        Graph.Touch(a, b);
        a.Stop();
        b.Stop();
        Graph.Part(a, b);
        Assert.Equal([b], a.ConnectList);
        Assert.Equal([a], b.ConnectList);
    }

    [Fact]
    public void Group_search_is_breadth_first_from_the_node_each_node_once()
    {
        using var game = new HeadlessGame(start: false);
        var n = Enumerable.Range(0, 5).Select(i => Graph.Node("N" + i)).ToArray();
        // 0-1, 0-2, 1-3, 2-3, 3-4: from 0 the order is 0, 1, 2, 3, 4.
        Graph.Touch(n[0], n[1]);
        Graph.Touch(n[0], n[2]);
        Graph.Touch(n[1], n[3]);
        Graph.Touch(n[2], n[3]);
        Graph.Touch(n[3], n[4]);
        // Node 3 is reachable through both 1 and 2 but is listed once, when 1 is expanded.
        Assert.Equal(["N0", "N1", "N2", "N3", "N4"], n[0].CreateConnectList().Select(x => x.Name));
        // Neighbours come in the order they were touched: 3 met 1 before 2, so the search from 4
        // gives 3, then 1 and 2, then 0 by way of 1.
        Assert.Equal(["N4", "N3", "N1", "N2", "N0"], n[4].CreateConnectList().Select(x => x.Name));
    }

    [Fact]
    public void Carried_nodes_move_with_the_group_once_and_stay_when_their_group_does_not_move()
    {
        using var game = new HeadlessGame(start: false);
        var dish = Graph.Node("Dish");
        var nodes = Enumerable.Range(0, 4).Select(i => Graph.Node($"N{i}")).ToList();
        Graph.Touch(nodes[0], dish);
        // Builds a chain from the dish through N0 to N3, so the last node is tied to the dish only
        // through the others.
        for (var i = 1; i < nodes.Count; i++)
            Graph.Touch(nodes[i], nodes[i - 1]);
        var carrier = new SceneObject("Carrier").Transform;
        // The carrier stands away from the origin, so a node whose world position shifted on being
        // carried would miss the positions expected below.
        carrier.Position = new Vector3(0f, 5f, 0f);
        nodes[1].Transform.Position = new Vector3(1f, 1f, 0f);
        nodes[1].CarryWith(carrier);
        nodes[2].CarryWith(carrier);

        dish.DoMove(new Vector3(2f, -1f, 0f));
        // Every node of the group, carried or not, moved exactly once.
        Assert.Equal(new Vector3(2f, -1f, 0f), dish.Transform.Position);
        // The node started at (1, 1, 0), and one move of (2, -1, 0) gives (3, 0, 0); moved both by
        // its carrier and by itself, it would be at (5, -1, 0).
        Assert.Equal(new Vector3(3f, 0f, 0f), nodes[1].Transform.Position);
        Assert.Equal(new Vector3(2f, -1f, 0f), nodes[2].Transform.Position);
        Assert.Equal(new Vector3(2f, -1f, 0f), nodes[3].Transform.Position);

        // A lone node under the same carrier: the group's move must not drag it along.
        var lone = Graph.Node("Lone");
        // It shares the carrier but touches nothing, so it is outside the dish's group.
        lone.CarryWith(carrier);
        dish.DoMove(Vector3.UnitX);
        Assert.Equal(new Vector3(4f, 0f, 0f), nodes[1].Transform.Position);
        Assert.Equal(new Vector3(3f, -1f, 0f), nodes[3].Transform.Position);
        Assert.Equal(Vector3.Zero, lone.Transform.Position);
    }

    [Fact]
    public void A_pancake_on_a_pancake_on_the_dish_finds_the_dish_and_moves_with_it()
    {
        using var game = new HeadlessGame(start: false);
        var dish = Graph.Node("Dish");
        dish.SceneObject.AddComponent<DishController>().connect = dish;
        var lower = Graph.Node("Lower");
        var upper = Graph.Node("Upper");
        var lone = Graph.Node("Lone");
        Graph.Touch(lower, dish);
        Graph.Touch(upper, lower);
        // The upper pancake never touches the dish itself; the component is found by searching the
        // group through the lower one.
        Assert.NotNull(upper.FindConnectComponent<DishController>());
        Assert.Null(lone.FindConnectComponent<DishController>());

        dish.DoMove(new Vector3(2f, -1f, 0f));
        Assert.Equal(new Vector3(2f, -1f, 0f), upper.Transform.Position);
        Assert.Equal(new Vector3(2f, -1f, 0f), lower.Transform.Position);
        // A node without links is a group of one, so this move must leave the dish where it was.
        lone.DoMove(Vector3.UnitX);
        Assert.Equal(Vector3.UnitX, lone.Transform.Position);
        Assert.Equal(new Vector3(2f, -1f, 0f), dish.Transform.Position);
    }

    [Fact]
    public void A_collider_without_a_node_in_its_ancestry_is_ignored()
    {
        using var game = new HeadlessGame(start: false);
        var node = Graph.Node("Node");
        // The wall has a collider but no graph node on it or above it, so the contact offers
        // nothing to link to.
        var wall = new SceneObject("Wall").AddComponent<Engine.Physics.BoxCollider>();
        ((Engine.Physics.IContactHandler)node).OnContactBegin(wall);
        Assert.False(node.IsConnect);
    }
}
