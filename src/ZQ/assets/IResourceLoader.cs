namespace ZQ.AssetBundle;

/// <summary>Loads a named resource as a cold stream of one value.</summary>
public interface IResourceLoader<T> : ISyncResourceLoader<T>
    where T : class
{
    /// <summary>One resource (or none) once loaded; the load starts on subscription.</summary>
    IObservable<IDisposableResource<T>?> LoadAsync(string name);
}
