using System.Numerics;
using Engine.Rendering;
using Engine.Core;

namespace Kesto;

/// <summary>The game's shapes, turned on a lathe from simple profiles; each is built once and shared.</summary>
public static class GameMeshes
{
    private static readonly Dictionary<(string, float, float), Mesh> Cache = new();

    static GameMeshes() => ProcessStatics.Register(() =>
    {
        lock (Cache)
            Cache.Clear();
    });

    /// <summary>A pancake: flat bottom and top with a soft, rounded edge; centred on its middle.</summary>
    public static Mesh Pancake(float radius, float thickness) => Get("pancake", radius, thickness, () =>
    {
        var h = thickness / 2f;
        return Mesh.Lathe(
        [
            new(0f, -h), new(radius * 0.9f, -h), new(radius * 0.97f, -h * 0.75f), new(radius, -h * 0.2f),
            new(radius, h * 0.2f), new(radius * 0.97f, h * 0.75f), new(radius * 0.9f, h), new(0f, h),
        ], 40, 50f, "Pancake");
    });

    /// <summary>The browned top of a pancake: a thin dome just above the body's top face.</summary>
    public static Mesh PancakeTop(float radius, float thickness) => Get("pancake-top", radius, thickness, () =>
    {
        var y = thickness / 2f + 0.003f;
        return Mesh.Lathe([new(radius, y), new(radius * 0.6f, y + 0.006f), new(0f, y + 0.008f)], 40, 80f, "PancakeTop");
    });

    /// <summary>A plate whose well lies at y 0, with a raised rim.</summary>
    public static Mesh Plate(float radius) => Get("plate", radius, 0f, () => Mesh.Lathe(
    [
        new(0f, -0.14f), new(radius * 0.5f, -0.14f), new(radius * 0.58f, -0.06f), new(radius * 0.97f, 0.06f),
        new(radius, 0.1f), new(radius * 0.97f, 0.125f), new(radius * 0.74f, 0.005f), new(0f, 0f),
    ], 48, 40f, "Plate"));

    /// <summary>The coloured band on a plate's rim.</summary>
    public static Mesh PlateBand(float radius) => Get("plate-band", radius, 0f, () => Mesh.Lathe(
        [new(radius * 0.995f, 0.108f), new(radius * 0.975f, 0.124f), new(radius * 0.92f, 0.1f)], 48, 80f, "PlateBand"));

    /// <summary>A frying pan: a shallow pan whose inside floor lies at y 0.</summary>
    public static Mesh Pan(float radius) => Get("pan", radius, 0f, () => Mesh.Lathe(
    [
        new(0f, -0.08f), new(radius * 0.8f, -0.08f), new(radius, 0.16f), new(radius * 0.95f, 0.18f),
        new(radius * 0.78f, 0.01f), new(0f, 0f),
    ], 40, 40f, "Pan"));

    /// <summary>A flat band between two radii at y 0, seen from above: the perfect landing's ring.</summary>
    public static Mesh Ring(float inner, float outer) => Get("ring", inner, outer, () => Mesh.Lathe(
        [new(outer, 0f), new(inner, 0f)], 48, 80f, "Ring"));

    private static Mesh Get(string kind, float a, float b, Func<Mesh> build)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue((kind, a, b), out var mesh))
                Cache[(kind, a, b)] = mesh = build();
            return mesh;
        }
    }
}
