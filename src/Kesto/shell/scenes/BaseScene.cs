using Engine.Core;

namespace Kesto;

/// <summary>The controller of a scene, started by the scene loader in two steps: initialization, then load end.</summary>
public abstract class BaseScene : Behaviour
{
    protected BaseSceneData? sceneData;

    /// <summary>The data the scene was opened with, if any.</summary>
    public BaseSceneData? SceneData => sceneData;

    /// <summary>Stores the data and runs the scene's initialization, which calls <paramref name="onCompleted"/> once ready.</summary>
    public void CallInitialization(BaseSceneData? sceneData, Action onCompleted)
    {
        this.sceneData = sceneData;
        Initialize(() => onCompleted());
    }

    /// <summary>Runs the scene's load-end step.</summary>
    public void CallLoadEnd() => OnLoadEnded();

    /// <summary>Prepares the scene; the base is ready at once.</summary>
    public virtual void Initialize(Action? callBackOnLoaded) => callBackOnLoaded?.Invoke();

    /// <summary>Runs once the loader has finished the change (and its loading view, if any).</summary>
    public virtual void OnLoadEnded()
    {
    }
}
