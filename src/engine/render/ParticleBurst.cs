namespace Engine;

/// <summary>A number of particles emitted at once, at a time (seconds) into each cycle of an emitter.</summary>
public struct ParticleBurst
{
    /// <summary>Seconds after the start of the cycle.</summary>
    [Setting]
    public float Time;

    /// <summary>How many particles the burst emits.</summary>
    [Setting]
    public int Count;

    public ParticleBurst(float time, int count)
    {
        Time = time;
        Count = count;
    }
}
