namespace ZQ.AssetBundle;

/// <summary>Where the loader takes content packages from; selects the back-end.</summary>
public enum LoadType
{
    /// <summary>Downloaded from the content server and kept in the engine's download cache.</summary>
    Network = 0,

    /// <summary>Read from the read-only files shipped inside the app.</summary>
    AppContents = 1,

    /// <summary>No packages: assets load by path from the built-in resource store.</summary>
    ResourcesLoad = 2,
}
