using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;

namespace Kesto;

/// <summary>Builds the start-up scene: its controller and a camera.</summary>
public sealed class BootSceneBuilder
{
    public void Build(Scene scene)
    {
        new SceneObject("Main Camera").AddComponent<Camera>();
        new SceneObject(nameof(BootScene)).AddComponent<BootScene>();
    }
}
