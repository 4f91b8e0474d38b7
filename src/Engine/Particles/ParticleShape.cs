namespace Engine.Particles;

/// <summary>The emission shape: a cone (half-angle in degrees, base radius) or a sphere (radius).</summary>
/// <remarks>The cone opens along the object's local up axis (+y); rotate the object to aim it.</remarks>
public readonly record struct ParticleShape(ParticleShapeType Type, float Angle, float Radius)
{
    /// <summary>A cone of 25° from a disc of radius 1.</summary>
    public static ParticleShape Default => Cone(25f, 1f);

    public static ParticleShape Cone(float angle, float radius) => new(ParticleShapeType.Cone, angle, radius);

    public static ParticleShape Sphere(float radius) => new(ParticleShapeType.Sphere, 0f, radius);
}
