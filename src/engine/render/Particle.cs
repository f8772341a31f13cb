using System.Numerics;

namespace Engine;

/// <summary>One live particle of a <see cref="ParticleEmitter"/>; position and velocity are in its simulation space.</summary>
public struct Particle
{
    public Vector3 Position;

    /// <summary>World units per second.</summary>
    public Vector3 Velocity;

    /// <summary>Seconds since emission.</summary>
    public float Age;

    /// <summary>Seconds the particle lives in all.</summary>
    public float Lifetime;

    /// <summary>Diameter in world units.</summary>
    public float Size;

    public Color StartColor;
}
