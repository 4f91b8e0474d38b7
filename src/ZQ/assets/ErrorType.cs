namespace ZQ.AssetBundle;

/// <summary>The kind of an asset-layer failure, carried by <see cref="AssetBundleException"/>.</summary>
public enum ErrorType
{
    /// <summary>The zero value; never raised.</summary>
    None = 0,

    /// <summary>A download failed while the internet was reachable, or the custom manifest could not be fetched.</summary>
    NotFound = 1,

    /// <summary>A load finished without a package, manifest or asset.</summary>
    Null = 2,

    /// <summary>A package download made no progress for the configured time-out.</summary>
    Timeout = 3,

    /// <summary>A download failed while the internet was not reachable.</summary>
    NotConnected = 4,
}
