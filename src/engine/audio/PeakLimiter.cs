namespace Engine;

/// <summary>
/// Keeps the mix under a ceiling: when a frame would go over it the gain drops at once to just fit, then
/// recovers smoothly, so loud moments are turned down rather than clipped.
/// </summary>
internal sealed class PeakLimiter
{
    /// <summary>The highest level a sample leaves with, about -0.9 dB below full scale.</summary>
    public const float Ceiling = 0.9f;

    private const float ReleaseSeconds = 0.15f;

    private readonly float _release = 1f - MathF.Exp(-1f / (ReleaseSeconds * AudioFormat.SampleRate));
    private float _gain = 1f;

    /// <summary>The gain applied to the last frame.</summary>
    public float Gain => _gain;

    /// <summary>Limits interleaved stereo frames in place.</summary>
    public void Process(Span<float> frames)
    {
        float gain = _gain;
        for (int i = 0; i + 1 < frames.Length; i += 2)
        {
            float left = frames[i], right = frames[i + 1];
            float peak = MathF.Max(MathF.Abs(left), MathF.Abs(right));
            gain += (1f - gain) * _release;
            if (peak * gain > Ceiling)
            {
                gain = Ceiling / peak;
            }
            frames[i] = left * gain;
            frames[i + 1] = right * gain;
        }
        _gain = gain;
    }
}
