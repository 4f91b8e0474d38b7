namespace Engine.Scenes;

/// <summary>A scene load or unload in progress; done at the start of the frame that carries it out.</summary>
public sealed class SceneOperation
{
    private readonly TaskCompletionSource<SceneOperation> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal SceneOperation(string sceneName) => SceneName = sceneName;

    /// <summary>The scene's name.</summary>
    public string SceneName { get; }

    /// <summary>True once the load or unload has happened.</summary>
    public bool IsDone { get; private set; }

    /// <summary>0 until done, then 1 (a scene is built within one frame).</summary>
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The loaded scene; none for an unload, or before the load is done.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Completes with the operation once done.</summary>
    public Task<SceneOperation> Completion => completion.Task;

    /// <summary>Raised once when done, on the main thread.</summary>
    public event Action<SceneOperation>? Completed;

    internal void Finish(Scene? scene)
    {
        if (IsDone)
            return;
        Scene = scene;
        IsDone = true;
        try
        {
            Completed?.Invoke(this);
        }
        finally
        {
            completion.TrySetResult(this);
        }
    }
}
