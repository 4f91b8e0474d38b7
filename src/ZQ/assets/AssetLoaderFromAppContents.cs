using Engine.Content;
using Engine.Core;

namespace ZQ.AssetBundle;

/// <summary>The shipped-files back-end: packages and the manifest read from the app's read-only files folder, without caching.</summary>
/// <remarks>
/// Files are read off the main thread and picked up on the tick. Every path is built from a validated name and must
/// stay inside the shipped-files folder. A missing or undecodable manifest ends <see cref="AssetLoaderBase.Initialize"/>
/// with <see cref="ErrorType.Null"/>; a package that is missing or not a package is <see cref="ErrorType.Null"/>.
/// </remarks>
public sealed class AssetLoaderFromAppContents : PackageAssetLoaderBase
{
    private static AssetLoaderFromAppContents? instance;

    static AssetLoaderFromAppContents() => ProcessStatics.Register(() => instance = null);

    /// <summary>The one instance, on a persistent object named after the class; created on first use.</summary>
    public static AssetLoaderFromAppContents CreateInstance()
    {
        if (instance == null || instance.IsDestroyed)
        {
            var obj = new SceneObject(typeof(AssetLoaderFromAppContents).FullName!);
            SceneObject.DontDestroyOnLoad(obj);
            instance = obj.AddComponent<AssetLoaderFromAppContents>();
        }
        return instance;
    }

    protected override bool LowerCasesNames => false;

    protected override void Forget()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    public override void LoadCustomManifest(string url, Action<CustomAssetBundleManifest?> completedEvent, Action<AssetBundleException> errorEvent)
    {
        ArgumentNullException.ThrowIfNull(completedEvent);
        ArgumentNullException.ThrowIfNull(errorEvent);
        Read(url, bytes => completedEvent(bytes == null ? null : WebAssetLoaderBase.Decode(bytes, url)), () => errorEvent(new AssetBundleException(ErrorType.Timeout)));
    }

    public override void LoadManifest(string url, Action<ContentPackage> completedEvent, Action<AssetBundleException> errorEvent)
    {
        ArgumentNullException.ThrowIfNull(completedEvent);
        ArgumentNullException.ThrowIfNull(errorEvent);
        Read(url, bytes =>
        {
            if (WebAssetLoaderBase.ReadPackage(bytes) is { } package)
                completedEvent(package);
            else
                errorEvent(new AssetBundleException(ErrorType.Null));
        }, () => errorEvent(new AssetBundleException(ErrorType.Timeout)));
    }

    public override void LoadBundle(CachedAssetBundleData cachedAssetData, Action<ContentPackage> completedEvent, Action<AssetBundleException> errorEvent)
    {
        ArgumentNullException.ThrowIfNull(cachedAssetData);
        ArgumentNullException.ThrowIfNull(completedEvent);
        ArgumentNullException.ThrowIfNull(errorEvent);
        if (BundleUrl(cachedAssetData) is not { } path || ShippedPath(path) is not { } file)
        {
            errorEvent(new AssetBundleException(ErrorType.Null));
            return;
        }
        var read = Task.Run(() => File.ReadAllBytes(file));
        WaitForBundle(cachedAssetData, () => read.IsCompleted, () => read.IsCompleted ? 1f : 0f, static () => { },
            () =>
            {
                // The read has finished: its result is taken, not waited for.
#pragma warning disable RS0030
                if (read.IsCompletedSuccessfully && WebAssetLoaderBase.ReadPackage(read.Result) is { } package)
#pragma warning restore RS0030
                {
                    completedEvent(package);
                    return;
                }
                if (read.Exception != null)
                    AssetBundleLog.Error(read.Exception.InnerException?.Message, cachedAssetData.AssetBundleName);
                errorEvent(new AssetBundleException(ErrorType.Null));
            },
            errorEvent);
    }

    /// <summary>Never: shipped packages do not enter the download cache.</summary>
    protected override bool IsInDownloadCache(string url, Engine.Hash128 version) => false;

    protected override bool HasCachedRecord(string assetBundleName) => false;

    private void Read(string url, Action<byte[]?> finished, Action timedOut)
    {
        if (ShippedPath(url) is not { } file)
        {
            finished(null);
            return;
        }
        var read = Task.Run(() => File.Exists(file) ? File.ReadAllBytes(file) : null);
        WaitForRequest(() => read.IsCompleted, () => read.IsCompleted ? 1f : 0f, static () => { },
            () =>
            {
                if (read.Exception != null)
                    AssetBundleLog.Error(read.Exception.InnerException?.Message, url);
                // The read has finished: its result is taken, not waited for.
#pragma warning disable RS0030
                finished(read.IsCompletedSuccessfully ? read.Result : null);
#pragma warning restore RS0030
            },
            timedOut);
    }

    /// <summary>The full path of a file under the shipped-files folder, or none (logged) when it would leave that folder.</summary>
    private static string? ShippedPath(string path)
    {
        var root = Path.GetFullPath(GameEngine.Current.Folders.StreamingAssetsPath);
        var full = Path.GetFullPath(path);
        if (full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return full;
        AssetBundleLog.Error($"The path {path} leaves the shipped-files folder and is not read.");
        return null;
    }
}
