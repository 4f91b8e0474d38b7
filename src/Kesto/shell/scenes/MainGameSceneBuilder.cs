/*
 * Assembles the whole game scene in code, taking placement and colours from the layout resource
 * and pancake size and camera zoom from GameConfig. Build runs one helper per part and then joins
 * the results by setting public fields, so a part must exist before the parts that refer to it.
 * The camera manager and the dish are shared most: the backdrop, the landing juice and the scene
 * controller are all tied to one or both. The pancake template must already be registered in the
 * same ResourceStore, since the spawner step loads it.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Content;
using Engine.Core;
using Engine.Particles;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;

namespace Kesto;

/// <summary>Builds the game scene: light and camera rig, dish, end line, spawner and frying pan, placed from the authored layout.</summary>
public sealed class MainGameSceneBuilder(ResourceStore resources, string contentPath)
{
    /// <summary>The resource holding the layout.</summary>
    public const string LayoutName = MainGameLayout.ResourceName;

    /// <summary>How far the camera looks down on the stack, in degrees, so pancake tops show.</summary>
    public const float CameraPitch = 18f;

    /// <summary>
    /// Throws if the layout resource is missing, before any object is made. MainGameScene is added
    /// last but for its marker points and the juice, and its fields must be filled before its
    /// initialization runs: its accessors throw for a null spawner, dish, start point, tower point
    /// or camera manager, while a null juice is accepted.
    /// </summary>
    public void Build(Scene scene)
    {
        var layout = resources.Load<MainGameLayout>(LayoutName)
            ?? throw new InvalidOperationException($"The resource '{LayoutName}' is missing.");

        BuildLight(layout);
        var cameraManager = BuildCamera(layout);
        var dish = BuildDish(layout);
        dish.view = cameraManager;
        if (cameraManager.mainCamera?.GetComponentInChildren<Backdrop>() is { } backdrop)
        {
            // The table stands under the dish and sinks with it, rather than the tower seeming to sink into it.
            backdrop.tableAnchor = dish.Transform;
            // Equals the height BuildDish gives the dish, so table and dish start with no offset
            // between them.
            backdrop.tableRestY = layout.dishStartPoint.Y;
        }
        var endLine = BuildEndLine(layout);
        var spawner = BuildSpawner(layout);

        var controller = new SceneObject(nameof(MainGameScene)).AddComponent<MainGameScene>();
        controller.fallObjectManager = spawner;
        controller.dish = dish;
        // Kept apart from the dish because the dish moves during play: each title and each new
        // game reads this point to put the dish back and to aim the camera.
        controller.dishStartPoint = Point("DishStartPoint", layout.dishStartPoint);
        controller.towerMaxPoint = Point("TowerMaxPoint", layout.towerMaxPoint);
        controller.endLine = endLine;
        controller.cameraManager = cameraManager;
        controller.juice = BuildJuice(layout, cameraManager, dish);
    }

    /// <summary>The landing juice and its one crumb emitter, moved to each landing.</summary>
    private static LandingJuice BuildJuice(MainGameLayout layout, CameraManager cameraManager, DishController dish)
    {
        var obj = new SceneObject(nameof(LandingJuice));
        var crumbs = new SceneObject("Crumbs", obj.Transform).AddComponent<ParticleSystem>();
        var color = MainGameLayout.ParseColor(layout.pancakeEdgeColor, nameof(layout.pancakeEdgeColor));
        // With no play on awake, a zero rate and no burst added, this emitter gives off nothing by
        // itself; crumbs have to be asked for at each landing.
        crumbs.PlayOnAwake = false;
        crumbs.Loop = false;
        crumbs.RateOverTime = 0f;
        crumbs.MaxParticles = 96;
        crumbs.StartLifetime = new FloatRange(0.25f, 0.45f);
        crumbs.StartSpeed = new FloatRange(1.5f, 3.2f);
        crumbs.StartSize = new FloatRange(0.06f, 0.13f);
        crumbs.StartColor = new ColorRange(color, MainGameLayout.ParseColor(layout.pancakeTopColor, nameof(layout.pancakeTopColor)));
        crumbs.ColorOverLifetime = new ColorGradient(Color.White, Color.White with { A = 0f });
        crumbs.GravityModifier = 1f;
        // The cone's base is a little narrower than the pancake: for a radius of 1 it is 0.9, so
        // crumbs start inside the rim and spread outwards.
        crumbs.Shape = ParticleShape.Cone(70f, GameConfig.Instance.FallObject.Radius * 0.9f);
        // World space leaves crumbs already in flight where they are when the emitter is moved to
        // the next landing.
        crumbs.SimulationSpace = ParticleSimulationSpace.World;
        // The perfect landing's ring: a thin flat band just wider than a pancake, drawn over the stack and faded out.
        var radius = GameConfig.Instance.FallObject.Radius;
        var ring = new SceneObject("PerfectRing", obj.Transform).AddComponent<MeshRenderer>();
        // For a pancake radius of 1 the band runs from 1.02 to 1.16, leaving a gap of 0.02 around
        // the edge.
        ring.Mesh = GameMeshes.Ring(radius * 1.02f, radius * 1.16f);
        // A material of the ring's own: the same instance goes to the juice below, so fading it
        // there shows on the ring and on no other mesh.
        ring.SharedMaterial = new Material(MainGameLayout.ParseColor(layout.perfectRingColor, nameof(layout.perfectRingColor)))
        {
            Name = "Perfect Ring",
            Lit = false,
            Transparent = true,
            DoubleSided = true,
        };
        // Hidden until a perfect landing. Only the child is switched off, so the LandingJuice
        // component on the parent stays active.
        ring.SceneObject.SetActive(false);
        var juice = obj.AddComponent<LandingJuice>();
        juice.ring = ring.Transform;
        juice.ringMaterial = ring.SharedMaterial;
        juice.cameraManager = cameraManager;
        juice.dish = dish;
        juice.crumbs = crumbs;
        juice.perfectTolerance = layout.perfectTolerance;
        juice.landingNudge = layout.landingNudge;
        juice.lossNudge = layout.lossNudge;
        juice.lossSeconds = layout.lossSlowMotionSeconds;
        juice.lossTimeScale = layout.lossTimeScale;
        juice.lossPullOut = layout.lossPullOut;
        return juice;
    }

    /// <summary>
    /// The ambient colour goes into the current render settings, not onto an object of the scene;
    /// only the sun is a scene object.
    /// </summary>
    private static void BuildLight(MainGameLayout layout)
    {
        RenderSettings.Current.AmbientColor = MainGameLayout.ParseColor(layout.ambientColor, nameof(layout.ambientColor));
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Euler.ToQuaternion(layout.sunEuler);
        var light = sun.AddComponent<Light>();
        light.Color = MainGameLayout.ParseColor(layout.sunColor, nameof(layout.sunColor));
    }

    /// <summary>
    /// Two cameras work together: the virtual one follows the target and holds the wanted view, the
    /// real one renders and carries the CameraBrain. The manager receives both.
    /// </summary>
    private static CameraManager BuildCamera(MainGameLayout layout)
    {
        var target = new SceneObject("Camera Target");
        target.Transform.Position = layout.cameraTarget;

        // Negative, because turning +Z by -18 degrees about x lifts it to about (0, 0.31, 0.95),
        // above and in front of the stack. With a cameraOffset of length 10 the camera stands at
        // (0, 3.1, 9.5) from the target, plus cameraFraming in height. Only the length of
        // cameraOffset counts; its direction is ignored.
        var pitch = Euler.ToQuaternion(-CameraPitch, 0f, 0f);
        var virtualCamera = new SceneObject("Virtual Camera").AddComponent<VirtualCamera>();
        virtualCamera.Follow = target.Transform;
        // The offset keeps the follow target in the middle of the view whatever the pitch.
        virtualCamera.FollowOffset = Vector3.Transform(Vector3.UnitZ, pitch) * layout.cameraOffset.Length()
            + new Vector3(0f, layout.cameraFraming, 0f);
        virtualCamera.Transform.Rotation = pitch;
        virtualCamera.OrthographicSize = GameConfig.Instance.Camera.SizeMin;

        var cameraObject = new SceneObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        // Copied so that both cameras agree on the zoom from the start.
        camera.OrthographicSize = virtualCamera.OrthographicSize;
        camera.BackgroundColor = MainGameLayout.ParseColor(layout.backgroundColor, nameof(layout.backgroundColor));
        camera.NearClip = 0.1f;
        // The stack and the backdrop must lie between the two clip distances, which limits how
        // long cameraOffset and Backdrop.Distance may be.
        camera.FarClip = 100f;
        cameraObject.AddComponent<CameraBrain>();
        BuildBackdrop(camera);

        var cameraManager = new SceneObject(nameof(CameraManager)).AddComponent<CameraManager>();
        cameraManager.mainCamera = camera;
        cameraManager.moveCamera = virtualCamera;
        return cameraManager;
    }

    /// <summary>The backdrop: the sky quad filling the view, with the distant layer and the table in front of it, drawn from the chosen backdrop.</summary>
    private static void BuildBackdrop(Camera camera)
    {
        // A child of the camera, so it travels with the view; Build also relies on this to find
        // the Backdrop among the camera's children.
        var obj = new SceneObject("Backdrop", camera.Transform);
        obj.Transform.LocalPosition = new Vector3(0f, 0f, -Backdrop.Distance);
        var renderer = obj.AddComponent<MeshRenderer>();
        // One unit quad serves the sky, the distant layer and the table, so a change to the mesh
        // itself would alter all three; size them through their transforms.
        renderer.Mesh = Mesh.Quad(1f, 1f);
        // Background materials: drawn first and without depth, in this order, so the table covers the distant layer.
        renderer.SharedMaterial = new Material(Color.White) { Name = "Backdrop", Lit = false, Background = true };
        var distant = new SceneObject("Distant", obj.Transform).AddComponent<MeshRenderer>();
        distant.Mesh = renderer.Mesh;
        distant.SharedMaterial = new Material(Color.White) { Name = "Backdrop Distant", Lit = false, Transparent = true, Background = true };
        var table = new SceneObject("Table", obj.Transform).AddComponent<MeshRenderer>();
        table.Mesh = renderer.Mesh;
        table.SharedMaterial = new Material(Color.White) { Name = "Backdrop Table", Lit = false, Background = true };
        var backdrop = obj.AddComponent<Backdrop>();
        backdrop.view = camera;
        backdrop.sky = renderer.SharedMaterial;
        backdrop.distant = distant;
        backdrop.table = table;
    }

    private static DishController BuildDish(MainGameLayout layout)
    {
        var obj = new SceneObject("Dish");
        obj.Transform.Position = layout.dishStartPoint;
        // Kinematic: code moves the dish, and landing pancakes cannot push it.
        obj.AddComponent<Rigidbody>().IsKinematic = true;
        var collider = obj.AddComponent<CylinderCollider>();
        collider.Radius = layout.dishRadius;
        // With a thickness of 0.2 the centre lies at -0.1 and the collider spans -0.2 to 0. The
        // dish's y is therefore the height of its surface, from which MainGameScene measures the
        // tower.
        collider.Height = layout.dishThickness;
        // The collider's top face is the plate's well, at the object's origin.
        collider.Center = new Vector3(0f, -layout.dishThickness / 2f, 0f);

        var plate = new SceneObject("Plate", obj.Transform).AddComponent<MeshRenderer>();
        plate.Mesh = GameMeshes.Plate(layout.dishRadius);
        plate.SharedMaterial = new Material(MainGameLayout.ParseColor(layout.dishColor, nameof(layout.dishColor))) { Name = "Plate", Specular = 0.35f };
        var band = new SceneObject("Band", obj.Transform).AddComponent<MeshRenderer>();
        band.Mesh = GameMeshes.PlateBand(layout.dishRadius);
        band.SharedMaterial = new Material(MainGameLayout.ParseColor(layout.dishRimColor, nameof(layout.dishRimColor))) { Name = "Plate Band" };

        var dish = obj.AddComponent<DishController>();
        dish.connect = obj.AddComponent<ConnectMoveObjectController>();
        dish.radius = layout.dishRadius;
        return dish;
    }

    private static EndLineController BuildEndLine(MainGameLayout layout)
    {
        var obj = new SceneObject("EndLine");
        obj.Transform.Position = layout.endLine;
        var zone = obj.AddComponent<BoxCollider>();
        zone.Size = layout.endLineSize;
        // A trigger detects pancakes without stopping them.
        zone.IsTrigger = true;
        var endLine = obj.AddComponent<EndLineController>();
        endLine.collider = zone;
        return endLine;
    }

    private FallObjectManager BuildSpawner(MainGameLayout layout)
    {
        var spawner = new SceneObject(nameof(FallObjectManager)).AddComponent<FallObjectManager>();
        spawner.fryingPanBasePoint = Point("FryingPanBasePoint", layout.fryingPanBasePoint, spawner.Transform);
        spawner.fallStartBasePoint = Point("FallStartBasePoint", layout.fallStartBasePoint, spawner.Transform);
        // Fails both when the template is not registered and when it lacks a FallObjectController.
        spawner.pancakeTemplate = resources.Load<SceneObject>(GameTemplates.PancakeName)?.GetComponent<FallObjectController>()
            ?? throw new InvalidOperationException($"The template '{GameTemplates.PancakeName}' is missing.");
        spawner.fryingPan = BuildPan(layout);
        return spawner;
    }

    private FryingPanController BuildPan(MainGameLayout layout)
    {
        var obj = new SceneObject("FryingPan");
        obj.Transform.Position = layout.fryingPanBasePoint;
        // Holds only the visible pan and handle. The pancake and effect roots hang from the pan's
        // root object instead, so they follow its motion but not a motion of this child alone.
        var model = new SceneObject("Model", obj.Transform);
        var pan = model.AddComponent<MeshRenderer>();
        pan.Mesh = GameMeshes.Pan(0.95f);
        pan.SharedMaterial = new Material(MainGameLayout.ParseColor(layout.panColor, nameof(layout.panColor))) { Name = "Pan", Specular = 0.5f, Shininess = 40f };
        var handle = new SceneObject("Handle", model.Transform);
        // The handle is 1.3 long and centred at 1.6, so before its tilt it starts at 1.6 - 0.65 =
        // 0.95, the size passed to GameMeshes.Pan. Change these numbers together.
        handle.Transform.LocalPosition = new Vector3(1.6f, 0.12f, 0f);
        handle.Transform.LocalRotation = Euler.ToQuaternion(0f, 0f, 8f);
        var handleRenderer = handle.AddComponent<MeshRenderer>();
        handleRenderer.Mesh = Mesh.Box(new Vector3(1.3f, 0.14f, 0.22f));
        handleRenderer.SharedMaterial = new Material(MainGameLayout.ParseColor(layout.panHandleColor, nameof(layout.panHandleColor))) { Name = "Pan Handle" };

        var pancakeRoot = new SceneObject("PancakeRoot", obj.Transform);
        pancakeRoot.Transform.LocalPosition = new Vector3(0f, 0.06f, 0f);
        var effectRoot = new SceneObject("EffectRoot", obj.Transform);
        effectRoot.Transform.LocalPosition = new Vector3(0f, 0.15f, 0f);

        var animator = obj.AddComponent<Animator>();
        // Read directly from the content folder, not through the ResourceStore.
        animator.Controller = AnimationClipData.Load(Path.Combine(contentPath, "Animations", "FryingPan.json"));
        var controller = obj.AddComponent<FryingPanController>();
        controller.anime = animator;
        controller.pancakeRoot = pancakeRoot.Transform;
        controller.effectRoot = effectRoot.Transform;
        controller.releaseTime = layout.panReleaseTime;
        controller.effectTemplate = resources.Load<SceneObject>(GameTemplates.AppearEffectName);
        return controller;
    }

    /// <summary>
    /// Makes an empty marker object. The position is set after parenting and as a world position,
    /// so layout values mean the same with or without a parent.
    /// </summary>
    private static Transform Point(string name, Vector3 position, Transform? parent = null)
    {
        var t = new SceneObject(name, parent).Transform;
        t.Position = position;
        return t;
    }
}
