using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Core;
using Engine.Particles;
using Engine.Physics;
using Engine.Rendering;

namespace Kesto;

/// <summary>Registers the game scene's templates (the pancake and the pan's appear effect) and builds its shared meshes.</summary>
public sealed class GameTemplates(ResourceStore resources)
{
    public const string PancakeName = "Pancake";
    public const string AppearEffectName = "AppearEffect";

    public void Register()
    {
        resources.RegisterTemplate(PancakeName, BuildPancake);
        resources.RegisterTemplate(AppearEffectName, BuildAppearEffect);
    }

    private MainGameLayout Layout =>
        resources.Load<MainGameLayout>(MainGameSceneBuilder.LayoutName)
        ?? throw new InvalidOperationException($"The resource '{MainGameSceneBuilder.LayoutName}' is missing.");

    /// <summary>A pancake: collider, rigid body and contact node on the root; the visible pancake on a child.</summary>
    private SceneObject BuildPancake()
    {
        var layout = Layout;
        var pancakeConfig = GameConfig.Instance.FallObject;
        var r = pancakeConfig.Radius;
        var h = pancakeConfig.Thickness;
        var template = SceneObject.CreateTemplate(PancakeName);
        var body = template.AddComponent<Rigidbody>();
        body.Mass = pancakeConfig.Mass;
        body.Friction = pancakeConfig.Friction;
        // Late tosses fall a pancake's thickness in less than a step; sweeping keeps them from passing through.
        body.UseContinuousCollision = true;
        // Only the tilt about z is judged (a level pancake), and the player moves the dish along x alone: the
        // pancakes move in the picture's plane, so none slides out of reach towards or away from the camera.
        body.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        var collider = template.AddComponent<CylinderCollider>();
        collider.Radius = r;
        collider.Height = h;
        var connect = template.AddComponent<ConnectMoveObjectController>();

        var visual = new SceneObject("Visual", template.Transform);
        var edge = visual.AddComponent<MeshRenderer>();
        edge.Mesh = GameMeshes.Pancake(r, h);
        edge.SharedMaterial = new Material(MainGameLayout.ParseColor(layout.pancakeEdgeColor, nameof(layout.pancakeEdgeColor)))
        {
            Name = "Pancake Edge",
            Specular = 0.05f,
            Rim = 0.25f,
        };
        var top = new SceneObject("Top", visual.Transform);
        var topRenderer = top.AddComponent<MeshRenderer>();
        topRenderer.Mesh = GameMeshes.PancakeTop(r * 0.86f, h);
        topRenderer.SharedMaterial = new Material(MainGameLayout.ParseColor(layout.pancakeTopColor, nameof(layout.pancakeTopColor)))
        {
            Name = "Pancake Top",
            Specular = 0.2f,
            Shininess = 12f,
        };

        // The look's colours and textures, now and whenever the chosen look changes.
        LookCatalog.Instance.Dress(edge.SharedMaterial, topRenderer.SharedMaterial);

        var pancake = template.AddComponent<FallObjectController>();
        pancake.connect = connect;
        pancake.rigidbody = body;
        pancake.renderer = edge;
        pancake.colliders = [collider];
        pancake.pancakeRoot = visual.Transform;
        return template;
    }

    /// <summary>A puff of steam and crumbs that the pan shows when a pancake appears in it.</summary>
    private SceneObject BuildAppearEffect()
    {
        var layout = Layout;
        var template = SceneObject.CreateTemplate(AppearEffectName);
        var steam = template.AddComponent<ParticleSystem>();
        var color = MainGameLayout.ParseColor(layout.steamColor, nameof(layout.steamColor));
        steam.Loop = false;
        steam.Duration = 0.4f;
        steam.RateOverTime = 0f;
        steam.Bursts.Add(new ParticleBurst(0f, 14));
        steam.StartLifetime = new FloatRange(0.5f, 0.9f);
        steam.StartSpeed = new FloatRange(0.8f, 1.8f);
        steam.StartSize = new FloatRange(0.12f, 0.28f);
        steam.StartColor = new ColorRange(color, color with { A = color.A * 0.6f });
        steam.SizeOverLifetime = new FloatGradient(0.6f, 1.6f);
        steam.ColorOverLifetime = new ColorGradient(Color.White, Color.White with { A = 0f });
        steam.GravityModifier = -0.08f;
        steam.Shape = ParticleShape.Cone(35f, 0.35f);
        steam.SimulationSpace = ParticleSimulationSpace.World;
        return template;
    }
}
