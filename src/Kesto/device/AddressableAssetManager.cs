using System.Reactive.Disposables;
using System.Reactive.Linq;
using Engine.Content;
using Engine.Core;
using Engine.Diagnostics;

namespace Kesto;

/// <summary>Loads assets by address through the engine's asset service, as event streams.</summary>
public static class AddressableAssetManager
{
    /// <summary>A cold stream that loads the asset at <paramref name="assetPath"/> when subscribed and emits it, or fails with the service's error.</summary>
    /// <remarks>The load completes on a later frame. The handle is kept (not released): the asset stays loaded.</remarks>
    public static IObservable<T> LoadAsObservable<T>(string assetPath) where T : class =>
        Observable.Create<T>(observer =>
        {
            var service = GameEngine.Current.Assets;
            var handle = service.LoadAssetAsync<T>(assetPath);
            var subscription = new BooleanDisposable();
            handle.Completed += h =>
            {
                if (subscription.IsDisposed)
                    return;
                if (h.Status == AssetStatus.Succeeded && h.Result is { } asset)
                {
                    observer.OnNext(asset);
                    observer.OnCompleted();
                    return;
                }
                Log.Error(service.Name + "Loadに失敗しました。 path = " + assetPath);
                observer.OnError(h.Error ?? new AssetNotFoundException(assetPath));
            };
            return subscription;
        });
}
