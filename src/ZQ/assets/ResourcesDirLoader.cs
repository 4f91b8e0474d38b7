using System.Reactive.Disposables;
using System.Reactive.Linq;
using Engine.Core;
using Engine.Diagnostics;

namespace ZQ.AssetBundle;

/// <summary>Loads assets from a folder of the engine's built-in resource store; disposal unloads the asset.</summary>
/// <remarks>A missing asset gives a none result, not an error; a failing load is logged as a warning and ends the stream with it.</remarks>
public sealed class ResourcesDirLoader<T> : IResourceLoader<T>
    where T : class
{
    private readonly string rootDir;

    public ResourcesDirLoader(string rootDir = "")
    {
        ArgumentNullException.ThrowIfNull(rootDir);
        this.rootDir = rootDir;
    }

    /// <summary>Loads on the next frame; concurrent subscribers share one load.</summary>
    public IObservable<IDisposableResource<T>?> LoadAsync(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var path = ResourceLoader.JoinPath(rootDir, name);
        return Observable.Create<IDisposableResource<T>?>(observer =>
        {
            var engine = GameEngine.Current;
            return engine.FrameScheduler.Schedule(1, () =>
            {
                IDisposableResource<T>? result;
                try
                {
                    result = LoadNow(engine, path);
                }
                catch (Exception e)
                {
                    Log.Warning($"Loading the resource {path} failed: {e.Message}");
                    observer.OnError(e);
                    return;
                }
                observer.OnNext(result);
                observer.OnCompleted();
            });
        }).PublishLast().RefCount();
    }

    public IDisposableResource<T>? Load(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return LoadNow(GameEngine.Current, ResourceLoader.JoinPath(rootDir, name));
    }

    private static IDisposableResource<T>? LoadNow(GameEngine engine, string path)
    {
        T? asset;
        try
        {
            asset = engine.Resources.Load<T>(path);
        }
        catch (ArgumentException)
        {
            // A path outside the resource folder holds nothing.
            asset = null;
        }
        if (asset == null)
            return null;
        return DisposableResource.Create(Disposable.Create(() =>
        {
            engine.Resources.Forget<T>(path);
            (asset as IDisposable)?.Dispose();
        }), asset);
    }
}
