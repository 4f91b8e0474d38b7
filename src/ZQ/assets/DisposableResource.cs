using System.Reactive.Disposables;
using Engine.Core;

namespace ZQ.AssetBundle;

/// <summary>Makes disposable resources.</summary>
public static class DisposableResource
{
    /// <summary>A resource whose value comes from <paramref name="getter"/> and whose release runs <paramref name="disposeAction"/>.</summary>
    public static IDisposableResource<T> Create<T>(Action disposeAction, Func<T?> getter) where T : class =>
        new AnonymousDisposableResource<T>(disposeAction, getter);

    /// <summary>A resource of <paramref name="value"/> whose disposal disposes <paramref name="dispose"/>.</summary>
    public static IDisposableResource<T> Create<T>(IDisposable dispose, T? value) where T : class =>
        new AnonymousDisposableResourceFromValue<T>(dispose, value);

    /// <summary><paramref name="src"/>, with <paramref name="act"/> run after it is disposed.</summary>
    public static IDisposableResource<T> DoOnDispose<T>(IDisposableResource<T> src, Action act) where T : class =>
        new DisposableResourcePlusAction<T>(src, act);

    /// <summary>A reference-counted resource over <paramref name="src"/>.</summary>
    public static RefCountDisposableResource<T> RefCount<T>(IDisposableResource<T> src) where T : class => new(src);

    /// <summary>None for none; otherwise a resource holding <paramref name="resource"/> whose disposal destroys the object if it still exists.</summary>
    public static IDisposableResource<T>? CreateDestructionUponDisposal<T>(T? resource) where T : class
    {
        if (resource == null)
            return null;
        return Create(Disposable.Create(() =>
        {
            switch (resource)
            {
                case SceneObject obj when !obj.IsDestroyed:
                    SceneObject.Destroy(obj);
                    break;
                case Component component when !component.IsDestroyed:
                    SceneObject.Destroy(component.SceneObject);
                    break;
                case IDisposable disposable:
                    disposable.Dispose();
                    break;
            }
        }), resource);
    }
}
