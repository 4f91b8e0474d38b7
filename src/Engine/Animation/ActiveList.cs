namespace Engine.Animation;

/// <summary>A list of live components that tolerates removal while it is being walked.</summary>
/// <remarks>Removal leaves a hole that the next walk compacts, so a component may switch itself off mid-walk.</remarks>
internal sealed class ActiveList<T> where T : class
{
    private readonly List<T?> items = new();
    private bool holes;

    public int Count => items.Count;

    public void Add(T item) => items.Add(item);

    public void Remove(T item)
    {
        var i = items.IndexOf(item);
        if (i < 0)
            return;
        items[i] = null;
        holes = true;
    }

    /// <summary>Calls <paramref name="action"/> for each item present when the walk reaches it.</summary>
    public void ForEach(Action<T> action)
    {
        Compact();
        for (var i = 0; i < items.Count; i++)
            if (items[i] is { } item)
                action(item);
        Compact();
    }

    private void Compact()
    {
        if (!holes)
            return;
        items.RemoveAll(static x => x == null);
        holes = false;
    }
}
