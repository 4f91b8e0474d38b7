/*
 * Loads the authored layout and creates the game scene's objects from it: camera rig, spawner,
 * dish, end line and finally the controller. Later objects receive references to earlier ones, so
 * the order of the blocks matters. Positions come from the layout, while the starting zoom comes
 * from the game configuration.
 */
using Engine.Content;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;

namespace Kesto;

/// <summary>Builds the game scene: controller, spawner points, dish, end line and follow camera, placed from the authored layout.</summary>
public sealed class MainGameSceneBuilder(ResourceStore resources)
{
    /// <summary>The resource holding the layout.</summary>
    public const string LayoutName = "MainGameLayout";

    public void Build(Scene scene)
    {
        // Checked before any object is created, so a missing layout throws without leaving a
        // half-built scene.
        var layout = resources.Load<MainGameLayout>(LayoutName)
            ?? throw new InvalidOperationException($"The resource '{LayoutName}' is missing.");

        var target = new SceneObject("Camera Target");
        target.Transform.Position = layout.cameraTarget;
        var virtualCamera = new SceneObject("Virtual Camera").AddComponent<VirtualCamera>();
        virtualCamera.Follow = target.Transform;
        virtualCamera.FollowOffset = layout.cameraOffset;
        virtualCamera.OrthographicSize = GameConfig.Instance.Camera.SizeMin;
        var cameraObject = new SceneObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<CameraBrain>();
        var cameraManager = new SceneObject(nameof(CameraManager)).AddComponent<CameraManager>();
        cameraManager.mainCamera = camera;
        cameraManager.moveCamera = virtualCamera;

        var spawner = new SceneObject(nameof(FallObjectManager)).AddComponent<FallObjectManager>();
        spawner.fryingPanBasePoint = Point("FryingPanBasePoint", layout.fryingPanBasePoint, spawner.Transform);
        spawner.fallStartBasePoint = Point("FallStartBasePoint", layout.fallStartBasePoint, spawner.Transform);

        // The marker and the dish start at the same position but are separate objects, so moving
        // the dish leaves the marker in place.
        var dishStartPoint = Point("DishStartPoint", layout.dishStartPoint);
        var dish = new SceneObject("Dish").AddComponent<DishController>();
        dish.Transform.Position = layout.dishStartPoint;

        var endLine = new SceneObject("EndLine").AddComponent<EndLineController>();
        endLine.Transform.Position = layout.endLine;

        // Created last because it takes the spawner, dish, end line and camera manager built
        // above. Its fields are filled only after AddComponent returns, so nothing that runs
        // inside that call can use them.
        var controller = new SceneObject(nameof(MainGameScene)).AddComponent<MainGameScene>();
        controller.fallObjectManager = spawner;
        controller.dish = dish;
        controller.dishStartPoint = dishStartPoint;
        controller.towerMaxPoint = Point("TowerMaxPoint", layout.towerMaxPoint);
        controller.endLine = endLine;
        controller.cameraManager = cameraManager;
    }

    private static Transform Point(string name, System.Numerics.Vector3 position, Transform? parent = null)
    {
        var t = new SceneObject(name, parent).Transform;
        t.Position = position;
        return t;
    }
}
