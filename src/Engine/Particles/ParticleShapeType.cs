namespace Engine.Particles;

/// <summary>Where particles are born and which way they fly.</summary>
public enum ParticleShapeType
{
    /// <summary>From a disc across the object's up axis, flying up and out within the cone's angle.</summary>
    Cone,

    /// <summary>From inside a ball, flying outwards from its centre.</summary>
    Sphere,
}
