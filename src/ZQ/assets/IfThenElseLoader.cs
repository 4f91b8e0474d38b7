/*
 * Routes names to one of two loaders by a predicate. Single-name loads ask the predicate during
 * the call itself and hand back the chosen loader's result. The array load splits the names into
 * two groups, loads each through its own loader and merges the results by remembered position.
 */
using System.Reactive.Linq;

namespace ZQ.AssetBundle;

/// <summary>Loads each name from one of two loaders, chosen by a predicate on the name.</summary>
public sealed class IfThenElseLoader<T> : IOptimizedResourceLoader<T>
    where T : class
{
    private readonly Func<string, bool> pred;
    private readonly IResourceLoader<T> ifTrue;
    private readonly IResourceLoader<T> ifFalse;

    public IfThenElseLoader(Func<string, bool> pred, IResourceLoader<T> ifTrue, IResourceLoader<T> ifFalse)
    {
        ArgumentNullException.ThrowIfNull(pred);
        ArgumentNullException.ThrowIfNull(ifTrue);
        ArgumentNullException.ThrowIfNull(ifFalse);
        this.pred = pred;
        this.ifTrue = ifTrue;
        this.ifFalse = ifFalse;
    }

    public IObservable<IDisposableResource<T>?> LoadAsync(string name) => (pred(name) ? ifTrue : ifFalse).LoadAsync(name);

    public IDisposableResource<T>? Load(string name) => (pred(name) ? ifTrue : ifFalse).Load(name);

    /// <summary>Both groups load at once; the results come back in the order of <paramref name="names"/>.</summary>
    public IObservable<IDisposableResource<T>?[]> LoadAsync(string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        // The split runs anew for each subscription, reading names as the array stands then; the
        // null check above fails at the call.
        return Observable.Defer(() =>
        {
            var truePositions = new List<int>();
            var falsePositions = new List<int>();
            for (var i = 0; i < names.Length; i++)
                (pred(names[i]) ? truePositions : falsePositions).Add(i);
            var trueNames = truePositions.Select(i => names[i]).ToArray();
            var falseNames = falsePositions.Select(i => names[i]).ToArray();
            // Zip emits once both groups have delivered, and a[i] must answer trueNames[i]. If the
            // predicate holds for names 0 and 2 of three, truePositions is [0, 2], so a[1] lands
            // in slot 2 and b[0] in slot 1.
            return ResourceLoader.LoadAsync(ifTrue, trueNames).Zip(ResourceLoader.LoadAsync(ifFalse, falseNames), (a, b) =>
            {
                var result = new IDisposableResource<T>?[names.Length];
                for (var i = 0; i < truePositions.Count; i++)
                    result[truePositions[i]] = a[i];
                for (var i = 0; i < falsePositions.Count; i++)
                    result[falsePositions[i]] = b[i];
                return result;
            });
        });
    }
}
