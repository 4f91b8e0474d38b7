namespace ZQ;

/// <summary>Sequence helpers: the first element with the least or the greatest key.</summary>
public static class LinqExtension
{
    /// <summary>The first element whose key is the least of the sequence; the default for an empty sequence.</summary>
    /// <remarks>Each element's key is computed once.</remarks>
    public static T? FindMin<T, TKey>(this IEnumerable<T> self, Func<T, TKey> selector) => Find(self, selector, -1);

    /// <summary>The first element whose key is the greatest of the sequence; the default for an empty sequence.</summary>
    /// <remarks>Each element's key is computed once.</remarks>
    public static T? FindMax<T, TKey>(this IEnumerable<T> self, Func<T, TKey> selector) => Find(self, selector, 1);

    private static T? Find<T, TKey>(IEnumerable<T> self, Func<T, TKey> selector, int sign)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(selector);
        var comparer = Comparer<TKey>.Default;
        using var e = self.GetEnumerator();
        if (!e.MoveNext())
            return default;
        var best = e.Current;
        var bestKey = selector(best);
        while (e.MoveNext())
        {
            var key = selector(e.Current);
            // Only a strictly better key replaces the best, so the first of equal keys wins.
            if (Math.Sign(comparer.Compare(key, bestKey)) == sign)
            {
                best = e.Current;
                bestKey = key;
            }
        }
        return best;
    }
}
