namespace ZQ.AssetBundle;

/// <summary>Loads a named resource synchronously.</summary>
public interface ISyncResourceLoader<out T>
    where T : class
{
    /// <summary>The resource, or none.</summary>
    IDisposableResource<T>? Load(string name);
}
