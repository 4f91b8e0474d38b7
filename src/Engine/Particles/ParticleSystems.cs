using Engine.Animation;

namespace Engine.Particles;

/// <summary>Advances every enabled particle system after the animators.</summary>
internal sealed class ParticleSystems
{
    /// <summary>
    /// Captures nothing, so this one instance serves each Update without allocating another
    /// delegate.
    /// </summary>
    private static readonly Action<ParticleSystem> AdvanceOne = static s => s.Advance();

    private const int KeptStores = 32;

    private readonly ActiveList<ParticleSystem> systems = new();

    // The particle stores of destroyed systems, for the next effect of about the same size.
    private readonly List<Particle[]> stores = new();

    public int Count => systems.Count;

    public void Register(ParticleSystem system) => systems.Add(system);

    public void Unregister(ParticleSystem system) => systems.Remove(system);

    public void Update() => systems.ForEach(AdvanceOne);

    /// <summary>A store of at least <paramref name="length"/> particles: the smallest kept one that fits, or a new one.</summary>
    public Particle[] RentStore(int length)
    {
        var best = -1;
        for (var i = 0; i < stores.Count; i++)
            if (stores[i].Length >= length && (best < 0 || stores[i].Length < stores[best].Length))
                best = i;
        if (best < 0)
            return new Particle[length];
        var store = stores[best];
        stores[best] = stores[^1];
        stores.RemoveAt(stores.Count - 1);
        return store;
    }

    /// <summary>Keeps a store no system uses any more; beyond a few, the smallest goes.</summary>
    public void ReturnStore(Particle[] store)
    {
        if (store.Length == 0)
            return;
        if (stores.Count < KeptStores)
        {
            stores.Add(store);
            return;
        }
        var smallest = 0;
        for (var i = 1; i < stores.Count; i++)
            if (stores[i].Length < stores[smallest].Length)
                smallest = i;
        if (stores[smallest].Length < store.Length)
            stores[smallest] = store;
    }
}
