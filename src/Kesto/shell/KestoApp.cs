using Engine.Core;

namespace Kesto;

/// <summary>Wires the game into an engine: its scenes, templates and start-up hooks, then starts the first scene.</summary>
public static class KestoApp
{
    /// <summary>The scene the app starts in.</summary>
    public const string FirstScene = "Boot";

    /// <summary>Registers everything the game needs with <paramref name="engine"/> and requests the first scene.</summary>
    public static void Start(GameEngine engine, LaunchOptions options)
    {
        Register(engine, options);
        engine.Start(FirstScene);
    }

    /// <summary>Registers scenes, templates and hooks without starting.</summary>
    public static void Register(GameEngine engine, LaunchOptions options)
    {
        engine.Scenes.Register(FirstScene, _ => new SceneObject("Main Camera").AddComponent<Engine.Rendering.Camera>());
    }
}
