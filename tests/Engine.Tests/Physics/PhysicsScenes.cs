using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Scene builders shared by the physics tests.</summary>
internal static class PhysicsScenes
{
    public const float PancakeRadius = 0.7f;
    public const float PancakeHeight = 0.15f;

    public static HeadlessHost Host(int seed = 1) => new(new EngineOptions { Seed = seed });

    /// <summary>A static box whose top face is at <paramref name="top"/>.</summary>
    public static SceneObject Dish(float top = 0f, float width = 6f)
    {
        var dish = new SceneObject("Dish");
        dish.Transform.Position = new Vector3(0f, top - 0.25f, 0f);
        dish.AddComponent<BoxCollider>().Size = new Vector3(width, 0.5f, width);
        return dish;
    }

    public static Rigidbody Box(string name, Vector3 position, float size = 1f, bool kinematic = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = new Vector3(size);
        var rb = obj.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        return rb;
    }

    public static Rigidbody Pancake(string name, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var c = obj.AddComponent<CylinderCollider>();
        c.Radius = PancakeRadius;
        c.Height = PancakeHeight;
        return obj.AddComponent<Rigidbody>();
    }

    /// <summary>A column of pancakes resting on each other, the lowest one on a surface at <paramref name="bottom"/>.</summary>
    public static List<Rigidbody> Tower(int count, float bottom = 0f)
    {
        var list = new List<Rigidbody>();
        for (var i = 0; i < count; i++)
            list.Add(Pancake($"Pancake{i}", new Vector3(0f, bottom + PancakeHeight * (i + 0.5f), 0f)));
        return list;
    }

    /// <summary>The angle in degrees between the object's up axis and the world's.</summary>
    public static float TiltDegrees(Transform t) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(t.Up, Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;

    public static Recorder Record(this Component c) => c.SceneObject.GetComponent<Recorder>() ?? c.SceneObject.AddComponent<Recorder>();
}

/// <summary>Records every contact and trigger notification its object receives, with the step it came in.</summary>
internal sealed class Recorder : Component, IContactHandler, ITriggerHandler
{
    public readonly List<(string Kind, Collider Other, long Step)> Events = new();

    public Action<string, Collider>? OnEvent;

    public int Count(string kind, Collider? other = null) =>
        Events.Count(e => e.Kind == kind && (other == null || e.Other == other));

    public void OnContactBegin(Collider other) => Add("begin", other);

    public void OnContactEnd(Collider other) => Add("end", other);

    public void OnTriggerStay(Collider other) => Add("stay", other);

    private void Add(string kind, Collider other)
    {
        Events.Add((kind, other, Engine.Physics.StepCount));
        OnEvent?.Invoke(kind, other);
    }
}
