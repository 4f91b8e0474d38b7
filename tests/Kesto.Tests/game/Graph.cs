using Engine.Core;
using Engine.Physics;

namespace Kesto.Tests;

/// <summary>Contact-graph fixtures: nodes with a collider each, and contacts raised as the physics would raise them.</summary>
internal static class Graph
{
    public static ConnectMoveObjectController Node(string name)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<BoxCollider>();
        return obj.AddComponent<ConnectMoveObjectController>();
    }

    /// <summary>A contact begins: both sides are told, <paramref name="first"/>'s handler first.</summary>
    public static void Touch(ConnectMoveObjectController first, ConnectMoveObjectController second)
    {
        ((IContactHandler)first).OnContactBegin(ColliderOf(second));
        ((IContactHandler)second).OnContactBegin(ColliderOf(first));
    }

    /// <summary>A contact ends: both sides are told, <paramref name="first"/>'s handler first.</summary>
    public static void Part(ConnectMoveObjectController first, ConnectMoveObjectController second)
    {
        ((IContactHandler)first).OnContactEnd(ColliderOf(second));
        ((IContactHandler)second).OnContactEnd(ColliderOf(first));
    }

    private static Collider ColliderOf(ConnectMoveObjectController node) =>
        node.SceneObject.GetComponent<Collider>() ?? throw new InvalidOperationException($"{node.Name} has no collider.");
}
