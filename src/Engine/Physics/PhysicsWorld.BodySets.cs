using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>The sets made with the world: as many bodies as a tall tower keeps in the world at once.</summary>
    private const int SetsMadeAhead = 64;

    /// <summary>The most sets kept for new bodies; the rest of those returned by removed bodies go.</summary>
    private const int KeptBodySets = 128;

    /// <summary>Contacts a made-ahead set holds before it grows: a pancake touching those above, below and beside it.</summary>
    private const int ContactsAhead = 7;

    /// <summary>Bodies each made-ahead island holds before it grows: the loose top of a tower and more.</summary>
    private const int IslandBodiesAhead = 16;

    /// <summary>Contacts each part of the world's contact table holds before it grows (a tall tower keeps a few in each).</summary>
    private const int ArbitersAheadPerShard = 7;

    // A Jitter2 body keeps its contacts in a set and its touching bodies in a list, both made empty with the body and
    // grown when contacts form: in a frame with nothing else to do. So a new body trades its empty pair for one made
    // with the world or given back by a removed body (the game removes a buried pancake about as often as it makes
    // one), and a removed body trades its grown pair for an empty one. Only capacity carries over: a cleared set and
    // list fill and enumerate in insertion order exactly as new ones do, so the simulation is the same.
    private readonly Stack<BodySets> readySets = new();
    private readonly Stack<BodySets> emptySets = new();
    private bool bodySetsUnavailable;

    // Returned: given back by a removed body, rather than made with the world.
    private readonly record struct BodySets(HashSet<Arbiter> Contacts, List<RigidBody> Connections, bool Returned);

    private bool madeAhead;

    /// <summary>Whether the world makes its sets ahead and new bodies take kept ones; the tests compare worlds with and
    /// without. Read when the first rigid body is made.</summary>
    internal bool KeepsBodySets { get; set; } = true;

    /// <summary>How many new bodies were given the sets of a removed body.</summary>
    internal int RecycledBodySets { get; private set; }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> ConnectionsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPoolOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> BodiesOf(Island island);

    /// <summary>Makes, when the first rigid body is made (while a scene loads), what bodies would otherwise grow in
    /// play: the bodies' sets, islands with room for a loose tower top (Jitter2 keeps spare islands and takes them
    /// before making new ones) and room in each part of the contact table.</summary>
    /// <remarks>Room changes nothing else: sets, islands and tables fill and enumerate as new ones do.</remarks>
    private void MakeAheadOnce()
    {
        if (madeAhead || !KeepsBodySets)
            return;
        madeAhead = true;
        for (var i = 0; i < SetsMadeAhead; i++)
            readySets.Push(new BodySets(new HashSet<Arbiter>(ContactsAhead), new List<RigidBody>(ContactsAhead + 1), false));
        try
        {
            var islands = IslandPoolOf(world);
            for (var i = 0; i < SetsMadeAhead; i++)
            {
                var island = new Island();
                BodiesOf(island).EnsureCapacity(IslandBodiesAhead);
                islands.Push(island);
            }
            // The table's type is Jitter2's own: reached once, by reflection.
            const BindingFlags inside = BindingFlags.Instance | BindingFlags.NonPublic;
            var table = typeof(World).GetField("arbiters", inside)?.GetValue(world);
            if (table?.GetType().GetField("dictionaries", inside)?.GetValue(table) is Array shards)
                foreach (var shard in shards)
                    shard?.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(shard, [ArbitersAheadPerShard]);
        }
        catch (MissingFieldException)
        {
            // Another Jitter2 keeps them elsewhere: they grow as contacts come.
        }
    }

    /// <summary>Trades a new body's empty sets for ready ones, when there are any.</summary>
    private void GiveBodySets(RigidBody created)
    {
        MakeAheadOnce();
        if (bodySetsUnavailable || !KeepsBodySets || readySets.Count == 0)
            return;
        try
        {
            ref var contacts = ref ContactsOf(created);
            ref var connections = ref ConnectionsOf(created);
            var ready = readySets.Pop();
            if (emptySets.Count < KeptBodySets)
                emptySets.Push(new BodySets(contacts, connections, false));
            contacts = ready.Contacts;
            connections = ready.Connections;
            if (ready.Returned)
                RecycledBodySets++;
        }
        catch (MissingFieldException)
        {
            // Another Jitter2 keeps them elsewhere: bodies simply grow their own.
            bodySetsUnavailable = true;
        }
    }

    /// <summary>Trades the grown sets of a body just removed from the world for empty ones, to give to a later body.</summary>
    private void TakeBodySets(RigidBody removed)
    {
        if (bodySetsUnavailable || !KeepsBodySets || emptySets.Count == 0 || readySets.Count >= KeptBodySets)
            return;
        ref var contacts = ref ContactsOf(removed);
        ref var connections = ref ConnectionsOf(removed);
        // The world empties them when it removes a body; sets still holding something stay where they are.
        if (contacts.Count != 0 || connections.Count != 0)
            return;
        // Emptied entry by entry, the set holds a chain of free slots that would fill out of order: clearing drops it,
        // so the next body's set fills and enumerates as a new one would.
        contacts.Clear();
        connections.Clear();
        var empty = emptySets.Pop();
        readySets.Push(new BodySets(contacts, connections, true));
        contacts = empty.Contacts;
        connections = empty.Connections;
    }
}
