namespace ZQ.AssetBundle;

/// <summary>A loader core that also loads several assets of one package together, for one package reference.</summary>
public abstract class OptimizedAssetLoaderBase : AssetLoaderBase
{
    /// <summary>Loads the named assets of one package, delivered together in the order of <paramref name="assetNames"/>.</summary>
    public abstract void Load<T>(string assetBundleName, string[] assetNames, bool isAutoUnload, Action<T?[]>? completedEvent,
        Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent) where T : class;

    /// <summary>Takes every named asset out of the package into an array (a missing one leaves an empty slot); none at all is <see cref="ErrorType.Null"/>.</summary>
    public void LoadFiles<T>(string assetBundleName, string[] assetNames, bool isAutoUnload, Action<T?[]>? completedEvent,
        Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent) where T : class
    {
        ArgumentNullException.ThrowIfNull(assetNames);
        RequestAndTake(assetBundleName, isAutoUnload, package =>
            {
                var assets = new T?[assetNames.Length];
                var any = false;
                for (var i = 0; i < assetNames.Length; i++)
                {
                    assets[i] = TakeAsset<T>(package, assetBundleName, assetNames[i]);
                    any |= assets[i] != null;
                }
                return any ? assets : null;
            }, completedEvent, errorEvent, retryHandlingEvent, null,
            $"none of the assets asked for is in the package \"{assetBundleName}\"");
    }
}
