namespace ZQ.AssetBundle;

public abstract partial class AssetLoaderBase
{
    private void BundleFailed(CachedAssetBundleData entry, AssetBundleException failure)
    {
        exception = failure;
        // The cause, where the back-end gave one, in place of the empty message.
        AssetBundleLog.Error(failure.Reason ?? failure.Message, entry.AssetBundleName);

        var decided = false;
        bool Decide()
        {
            if (decided)
                return false;
            decided = true;
            return true;
        }

        void Retry()
        {
            if (!Decide())
                return;
            ClearLoading();
        }

        void Critical()
        {
            if (!Decide())
                return;
            Guard(() => entry.Error(failure), $"an error callback of {entry.AssetBundleName}");
            AssetBundleLog.Error("Error", entry.AssetBundleName);
            ClearLoading();
            // Every request still waiting gets its error before the loader goes, so no stream is left without an end.
            foreach (var other in cachedAssetList.ToArray())
            {
                if (!other.IsLoadCompleted && !ReferenceEquals(other, entry))
                    Guard(() => other.Error(failure), $"an error callback of {other.AssetBundleName}");
            }
            if (AssetLoader.IsLoader(this))
                AssetLoader.Release();
            else
                Release();
        }

        void Ignore()
        {
            if (!Decide())
                return;
            Guard(() => entry.Error(failure), $"an error callback of {entry.AssetBundleName}");
            AssetBundleLog.Error("Ignore", entry.AssetBundleName);
            // The entry goes with every reference still on it (a Download never gives its own back on a failure),
            // and so do the references it took on its dependencies.
            foreach (var released in entry.Release(false, isForceRelease: true))
                cachedAssetList.Remove(released);
            cachedAssetList.Remove(entry);
            ClearLoading();
        }

        try
        {
            AssetLoader.RetryHandling(failure, Retry, Critical, Ignore, entry.RetryHandlingEvent);
        }
        catch (Exception e)
        {
            // A handler that throws before deciding would pause the queue for ever.
            Report(e, $"the retry handler of {entry.AssetBundleName}");
            Ignore();
        }
    }

    private void ClearLoading()
    {
        loadingAsset = null;
        previousAsset = null;
        exception = null;
    }
}
