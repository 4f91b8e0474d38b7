using System.Reactive.Disposables;
using System.Reactive.Linq;
using Engine;
using Engine.Content;
using Engine.Core;

namespace ZQ.AssetBundle;

/// <summary>Loads whole packages by URL under <see cref="UrlRoot"/>, from the download cache or downloaded into it (version zero).</summary>
/// <remarks>Disposing a resource unloads its package together with every asset taken from it. There is no synchronous form.</remarks>
public class ResourceLoaderAssetBundle : IResourceLoader<ContentPackage>
{
    private readonly string urlRoot;

    public ResourceLoaderAssetBundle(string urlRoot = "")
    {
        ArgumentNullException.ThrowIfNull(urlRoot);
        this.urlRoot = urlRoot;
    }

    /// <summary>The root the names are joined to.</summary>
    public virtual string UrlRoot => urlRoot;

    /// <summary>The package once loaded; a failed download ends the stream with its error. Concurrent subscribers share one load.</summary>
    public IObservable<IDisposableResource<ContentPackage>?> LoadAsync(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var url = ResourceLoader.JoinPath(UrlRoot, name);
        return Observable.Create<IDisposableResource<ContentPackage>?>(observer =>
        {
            var download = GameEngine.Current.DownloadCache.LoadFromCacheOrDownload(url, default(Hash128));
            download.Completed += done =>
            {
                if (done.Package is { } package)
                {
                    observer.OnNext(DisposableResource.Create(Disposable.Create(() => package.Unload(true)), package));
                    observer.OnCompleted();
                }
                else
                {
                    observer.OnError(new InvalidOperationException($"The package {url} did not load: {done.Error}"));
                }
            };
            return download;
        }).PublishLast().RefCount();
    }

    /// <exception cref="NotSupportedException">Always: packages load only asynchronously.</exception>
    public IDisposableResource<ContentPackage>? Load(string name) =>
        throw new NotSupportedException("ResourceLoaderAssetBundle: packages load only asynchronously.");
}
