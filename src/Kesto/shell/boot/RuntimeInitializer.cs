using Engine.Core;
using Engine.Diagnostics;

namespace Kesto;

/// <summary>The start-up hook: before the first scene loads, fetches the list of persistent service objects and creates them.</summary>
public static class RuntimeInitializer
{
    /// <summary>The address of the start-up list.</summary>
    public static readonly string InitializeObjectDataPath = AssetPath.ScriptableObject.Common("Initialize Object Data");

    private static IDisposable? disposable;

    static RuntimeInitializer() => ProcessStatics.Register(Forget);

    /// <summary>Requests the start-up list; its objects appear on a later frame, when it has arrived.</summary>
    public static void InitializeBeforeSceneLoad()
    {
        disposable?.Dispose();
        disposable = null;
        disposable = AddressableAssetManager.LoadAsObservable<InitializeObjectData>(InitializeObjectDataPath)
            .Subscribe(
                data =>
                {
                    if (data.IsLoad)
                        CreateInstance(data.InitializeObjectList);
                    Forget();
                },
                e =>
                {
                    Log.Exception(e, "start-up list");
                    Forget();
                });
    }

    /// <summary>Creates each template as a persistent object, in list order.</summary>
    public static void CreateInstance(IEnumerable<SceneObject> list)
    {
        foreach (var template in list)
        {
            var obj = SceneObject.Instantiate(template);
            SceneObject.DontDestroyOnLoad(obj);
        }
    }

    private static void Forget()
    {
        disposable?.Dispose();
        disposable = null;
    }
}
