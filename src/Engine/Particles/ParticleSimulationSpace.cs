namespace Engine.Particles;

/// <summary>Whether live particles move with their system's object or stay where they were born.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>Positions are in the object's local space: particles follow the object.</summary>
    Local,

    /// <summary>Positions are in world space: particles are left behind when the object moves.</summary>
    World,
}
