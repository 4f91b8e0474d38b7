using System.Text;
using Engine.Content;
using Engine.Core;

namespace ZQ.AssetBundle;

/// <summary>A reference-counted cache over the engine's addressable assets, keyed by address.</summary>
/// <remarks>
/// Every load asks the addressable service again and keeps its handle; the first object per address is the one kept.
/// Each <see cref="Release"/> gives one handle back, and the object leaves the cache once the count reaches 0; a forced
/// release or <see cref="ReleaseAll"/> gives every handle back at once. Main thread only.
/// </remarks>
public sealed class AddressableAssetLoader : SingletonClass<AddressableAssetLoader>
{
    private readonly Dictionary<string, object> loadedDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> referenceCounterDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Action>> handles = new(StringComparer.Ordinal);

    /// <summary>Loads the asset at <paramref name="resourceName"/>; a component type loads the address's template and takes its component.</summary>
    /// <remarks>The task completes on the main thread, in the frame the engine's load ends; the cache is updated there.</remarks>
    /// <exception cref="OperationCanceledException"><paramref name="token"/> fired first.</exception>
    public Task<T> LoadAsset<T>(string resourceName, CancellationToken token) where T : class
    {
        ArgumentNullException.ThrowIfNull(resourceName);
        var service = GameEngine.Current.Assets;
        var result = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (typeof(Component).IsAssignableFrom(typeof(T)))
        {
            var handle = service.LoadAssetAsync<SceneObject>(resourceName, token);
            handle.Completed += done => Finish(done, resourceName, result, template => template.GetComponent<T>());
        }
        else
        {
            var handle = service.LoadAssetAsync<T>(resourceName, token);
            handle.Completed += done => Finish(done, resourceName, result, asset => asset);
        }
        return result.Task;
    }

    private void Finish<TAsset, T>(AssetHandle<TAsset> handle, string resourceName, TaskCompletionSource<T> result, Func<TAsset, T?> take)
        where TAsset : class
        where T : class
    {
        if (handle.Status != AssetStatus.Succeeded || handle.Result is not { } asset)
        {
            // A failed load holds nothing, but its handle still counts until given back.
            handle.Release();
            var error = handle.Error ?? new AssetNotFoundException(resourceName);
            if (error is OperationCanceledException cancelled)
                result.TrySetCanceled(cancelled.CancellationToken);
            else
                result.TrySetException(error);
            return;
        }
        if (take(asset) is not { } value)
        {
            handle.Release();
            result.TrySetException(new InvalidCastException($"The template at '{resourceName}' has no {typeof(T).Name}."));
            return;
        }
        Keep(resourceName, handle.Release);
        loadedDict.TryAdd(resourceName, asset);
        IncrementReferenceCount(resourceName);
        result.TrySetResult(value);
    }

    /// <summary>Loads the asset, cancelled when <paramref name="lifeObj"/> is destroyed.</summary>
    public Task<T> LoadAsset<T>(SceneObject lifeObj, string resourceName) where T : class
    {
        ArgumentNullException.ThrowIfNull(lifeObj);
        return LoadAsset<T>(resourceName, lifeObj.DestroyCancellationToken);
    }

    /// <summary>Gives one load back; the object leaves the cache when no load is left, or at once when forced.</summary>
    public void Release(string resourceName, bool isForceRelease = false)
    {
        ArgumentNullException.ThrowIfNull(resourceName);
        if (!isForceRelease)
        {
            // A count already at 0 has nothing left to give back; going below it would drop a later load's object early.
            if (!referenceCounterDict.TryGetValue(resourceName, out var count) || count <= 0)
                return;
            referenceCounterDict[resourceName] = --count;
            ReleaseHandles(resourceName, 1);
            if (count > 0)
                return;
        }
        else if (referenceCounterDict.ContainsKey(resourceName))
        {
            referenceCounterDict[resourceName] = 0;
        }
        ReleaseHandles(resourceName, int.MaxValue);
        loadedDict.Remove(resourceName);
    }

    /// <summary>Gives every handle back and forgets every address.</summary>
    public void ReleaseAll()
    {
        foreach (var name in handles.Keys.ToArray())
            ReleaseHandles(name, int.MaxValue);
        loadedDict.Clear();
        referenceCounterDict.Clear();
    }

    /// <summary>Counts one more load of the address.</summary>
    public void IncrementReferenceCount(string resourceName) =>
        referenceCounterDict[resourceName] = referenceCounterDict.GetValueOrDefault(resourceName) + 1;

    /// <summary>The loaded addresses, then each counted address with its count.</summary>
    public string GetDebugLogs()
    {
        var text = new StringBuilder("[LoadedData]\n");
        foreach (var name in loadedDict.Keys)
            text.Append(name).Append('\n');
        text.Append('\n').Append("[ReferenceCount]\n");
        foreach (var (name, count) in referenceCounterDict)
            text.Append(System.Globalization.CultureInfo.InvariantCulture, $"{name} : {count}\n");
        return text.ToString();
    }

    /// <summary>The number of engine handles held for the address.</summary>
    public int HandleCount(string resourceName) => handles.TryGetValue(resourceName, out var list) ? list.Count : 0;

    private void Keep(string resourceName, Action release)
    {
        if (!handles.TryGetValue(resourceName, out var list))
            handles[resourceName] = list = new();
        list.Add(release);
    }

    private void ReleaseHandles(string resourceName, int count)
    {
        if (!handles.TryGetValue(resourceName, out var list))
            return;
        while (count-- > 0 && list.Count > 0)
        {
            var release = list[^1];
            list.RemoveAt(list.Count - 1);
            release();
        }
        if (list.Count == 0)
            handles.Remove(resourceName);
    }
}
