namespace Engine;

/// <summary>One synthesized mono sound at <see cref="AudioFormat.SampleRate"/>, played from start to end.</summary>
public sealed class SoundWave
{
    public SoundWave(float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Samples = samples;
    }

    public float[] Samples { get; }

    public int Length => Samples.Length;

    /// <summary>Length in seconds.</summary>
    public float Duration => Samples.Length / (float)AudioFormat.SampleRate;
}
