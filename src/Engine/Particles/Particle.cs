using System.Numerics;

namespace Engine.Particles;

/// <summary>One live particle, as the renderer reads it.</summary>
/// <remarks>Position and velocity are in the system's simulation space (see <see cref="ParticleSystem.ToWorld"/>).</remarks>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>The size now: the start size times the size over the lifetime.</summary>
    public float Size;
    public float StartSize;

    /// <summary>The colour now: the start colour times the colour over the lifetime.</summary>
    public Color Color;
    public Color StartColor;

    /// <summary>The rotation about the view axis, in degrees.</summary>
    public float Rotation;

    /// <summary>Degrees per second.</summary>
    public float AngularVelocity;

    /// <summary>Seconds since birth.</summary>
    public float Age;

    /// <summary>Seconds from birth to death.</summary>
    public float Lifetime;

    /// <summary>How far through its life, 0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}
