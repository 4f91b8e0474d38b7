using System.Reactive.Disposables;
using System.Reactive.Linq;
using Engine.Content;

namespace ZQ.AssetBundle;

/// <summary>Loads assets out of one loaded package; the resources' disposal does nothing (the package owns the assets).</summary>
public sealed class ResourceLoaderFromAssetBundle<T> : IResourceLoader<T>
    where T : class
{
    private readonly ContentPackage assetBundle;

    public ResourceLoaderFromAssetBundle(ContentPackage assetBundle)
    {
        ArgumentNullException.ThrowIfNull(assetBundle);
        this.assetBundle = assetBundle;
    }

    /// <summary>A resource of the asset (with none inside when it is absent or of another type), on subscription.</summary>
    public IObservable<IDisposableResource<T>?> LoadAsync(string name) => Observable.Defer(() => Observable.Return(Load(name)));

    public IDisposableResource<T>? Load(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return DisposableResource.Create(Disposable.Empty, assetBundle.LoadAsset<T>(name));
    }
}
