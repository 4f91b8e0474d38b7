using System.Runtime.CompilerServices;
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

    /// <summary>Whether new bodies take kept sets; the tests compare worlds with and without.</summary>
    internal bool KeepsBodySets { get; set; } = true;

    /// <summary>How many new bodies were given the sets of a removed body.</summary>
    internal int RecycledBodySets { get; private set; }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> ConnectionsOf(RigidBody body);

    private void MakeBodySetsAhead()
    {
        for (var i = 0; i < SetsMadeAhead; i++)
            readySets.Push(new BodySets(new HashSet<Arbiter>(ContactsAhead), new List<RigidBody>(ContactsAhead + 1), false));
    }

    /// <summary>Trades a new body's empty sets for ready ones, when there are any.</summary>
    private void GiveBodySets(RigidBody created)
    {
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
