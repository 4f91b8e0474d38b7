using System.Numerics;
using System.Reactive.Subjects;
using Engine.Core;
using Engine.Physics;

namespace Kesto;

/// <summary>A node of the contact graph: records the nodes it touches, so the dish and everything resting on it form one group.</summary>
/// <remarks>
/// Exactly one of two touching nodes announces a join or a separation: whichever handler runs first records it on both
/// sides. A stopped node ignores contact changes and keeps its joins. Group searches share one result list.
/// </remarks>
public class ConnectMoveObjectController : Behaviour, IContactHandler
{
    private static int searchStamp;

    private readonly List<ConnectMoveObjectController> connectList = new();
    // One result list for every node's searches (main thread only): a list per node would grow to the size of the
    // tower once for each new pancake, garbage on every landing.
    private static readonly List<ConnectMoveObjectController> allConnectList = new();

    static ConnectMoveObjectController() => ProcessStatics.Register(() =>
    {
        allConnectList.Clear();
        searchStamp = 0;
    });
    private readonly Subject<ConnectMoveObjectController> onConnectSubject = new();
    private readonly Subject<ConnectMoveObjectController> onDisconnectSubject = new();
    private readonly Subject<ConnectMoveObjectController> onListChangedSubject = new();
    private bool isConnectCheck = true;
    private Transform? carrier;

    // The stamp of the last search that reached this node: a constant-time membership test that keeps the
    // breadth-first order and results of a linear scan.
    private int visitedStamp;

    /// <summary>True while this node touches any node.</summary>
    public bool IsConnect => connectList.Count > 0;

    /// <summary>The nodes this one touches now.</summary>
    public IReadOnlyList<ConnectMoveObjectController> ConnectList => connectList;

    /// <summary>False once <see cref="Stop"/> has run.</summary>
    public bool IsConnectCheck => isConnectCheck;

    /// <summary>Joins recorded by this node's own handler.</summary>
    public IObservable<ConnectMoveObjectController> OnConnectAsObservable() => onConnectSubject;

    /// <summary>Separations recorded by this node's own handler.</summary>
    public IObservable<ConnectMoveObjectController> OnDisconnectAsObservable() => onDisconnectSubject;

    /// <summary>Every change of this node's list, whichever side recorded it.</summary>
    public IObservable<ConnectMoveObjectController> OnListChangedAsObservable() => onListChangedSubject;

    /// <summary>The connected group: this node first, then every reachable node once, in breadth-first order.</summary>
    /// <remarks>The list is shared and valid until the next search of any node.</remarks>
    public List<ConnectMoveObjectController> CreateConnectList()
    {
        var stamp = ++searchStamp;
        allConnectList.Clear();
        allConnectList.Add(this);
        visitedStamp = stamp;
        for (var i = 0; i < allConnectList.Count; i++)
        {
            var list = allConnectList[i].connectList;
            for (var j = 0; j < list.Count; j++)
            {
                var next = list[j];
                if (next.visitedStamp == stamp)
                    continue;
                next.visitedStamp = stamp;
                allConnectList.Add(next);
            }
        }
        return allConnectList;
    }

    /// <summary>The first node of the group, in search order, that carries a component of type <typeparamref name="T"/>.</summary>
    public T? FindConnectComponent<T>() where T : class
    {
        var group = CreateConnectList();
        for (var i = 0; i < group.Count; i++)
        {
            if (group[i].GetComponent<T>() is { } found)
                return found;
        }
        return null;
    }

    /// <summary>Moves every node of the group by <paramref name="offset"/>, in world space.</summary>
    /// <remarks>
    /// Nodes carried by one transform (see <see cref="CarryWith"/>) move with one write to it when every node it
    /// carries is in the group, so a tall still tower costs one move however many pancakes it holds.
    /// </remarks>
    public void DoMove(Vector3 offset)
    {
        var group = CreateConnectList();
        Transform? shared = null;
        var carried = 0;
        var oneCarrier = true;
        for (var i = 0; i < group.Count; i++)
        {
            var node = group[i];
            if (node.IsDestroyed)
                continue;
            if (node.carrier != null)
            {
                oneCarrier &= shared == null || shared == node.carrier;
                shared = node.carrier;
                carried++;
                continue;
            }
            node.Transform.Position += offset;
        }
        if (shared == null)
            return;
        if (oneCarrier && carried == shared.Children.Count)
        {
            shared.Position += offset;
            return;
        }
        // Part of what the carrier holds is outside this group: those nodes must stay, so move the group's one by one.
        for (var i = 0; i < group.Count; i++)
        {
            var node = group[i];
            if (!node.IsDestroyed && node.carrier != null)
                node.Transform.Position += offset;
        }
    }

    /// <summary>Puts this node's object under <paramref name="target"/>, world pose kept, to be moved with it.</summary>
    /// <remarks>For nodes that never move by themselves again; the carrier must hold nothing but such nodes.</remarks>
    public void CarryWith(Transform target)
    {
        Transform.SetParent(target, true);
        carrier = target;
    }

    /// <summary>Empties this node's own list; its former neighbours keep theirs.</summary>
    public void Clear() => connectList.Clear();

    /// <summary>Stops recording contact changes, for good; the present joins stay.</summary>
    public void Stop() => isConnectCheck = false;

    void IContactHandler.OnContactBegin(Collider other)
    {
        if (!isConnectCheck)
            return;
        var node = FindNode(other);
        if (node == null || node == this || connectList.Contains(node))
            return;
        connectList.Add(node);
        node.connectList.Add(this);
        onConnectSubject.OnNext(node);
        onListChangedSubject.OnNext(node);
        node.onListChangedSubject.OnNext(this);
    }

    void IContactHandler.OnContactEnd(Collider other)
    {
        if (!isConnectCheck)
            return;
        var node = FindNode(other);
        if (node == null || !connectList.Remove(node))
            return;
        node.connectList.Remove(this);
        onDisconnectSubject.OnNext(node);
        onListChangedSubject.OnNext(node);
        node.onListChangedSubject.OnNext(this);
    }

    protected override void OnDestroy()
    {
        onConnectSubject.OnCompleted();
        onDisconnectSubject.OnCompleted();
        onListChangedSubject.OnCompleted();
    }

    /// <summary>The node of the collider's object or of its nearest ancestor that has one.</summary>
    private static ConnectMoveObjectController? FindNode(Collider other) =>
        other.SceneObject.GetComponentInParent<ConnectMoveObjectController>();
}
