namespace Engine;

/// <summary>Whether particles move with their emitter or stay where they were emitted in the world.</summary>
public enum SimulationSpace
{
    /// <summary>Particles ride along with the emitter's transform.</summary>
    Local,

    /// <summary>Particles keep their world positions once emitted.</summary>
    World,
}
