namespace ZQ.AssetBundle;

// Stands in for the engine's content package until the web layer's lands; deleted then.
public sealed class ContentPackage
{
    private readonly Dictionary<string, object> assets;

    public ContentPackage(IReadOnlyDictionary<string, object> assets) => this.assets = new(assets, StringComparer.Ordinal);

    public bool IsUnloaded { get; private set; }

    public bool UnloadedObjects { get; private set; }

    public T? LoadAsset<T>(string name) where T : class => !IsUnloaded && assets.TryGetValue(name, out var a) ? a as T : null;

    public void Unload(bool unloadAllLoadedObjects)
    {
        IsUnloaded = true;
        UnloadedObjects = unloadAllLoadedObjects;
    }
}
