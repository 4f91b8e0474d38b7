namespace ZQ.AssetBundle;

/// <summary>A loader that loads several names in one go.</summary>
public interface IOptimizedResourceLoader<T> : IResourceLoader<T>
    where T : class
{
    /// <summary>One array of resources in the order of <paramref name="names"/> (a slot may be none).</summary>
    IObservable<IDisposableResource<T>?[]> LoadAsync(string[] names);
}
