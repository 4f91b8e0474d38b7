namespace ZQ.AssetBundle;

/// <summary>A loader that keeps what it loaded by name; disposing it is <see cref="UnloadAll"/>.</summary>
public interface ICachedResourceLoader<T> : IResourceLoader<T>, IDisposable
    where T : class
{
    /// <summary>Forgets every cached name (what that does to the loaded objects depends on the loader).</summary>
    void UnloadAll();
}
