namespace Engine.Tests.Audio;

/// <summary>One sound bank for every audio test: it never changes once made, and making it takes a moment.</summary>
internal static class Sounds
{
    private static readonly Lazy<SoundBank> Shared = new(SoundBank.Synthesize);

    public static SoundBank Bank => Shared.Value;

    /// <summary>Index of the first frame with a sound in either channel, or -1.</summary>
    public static int FirstSoundingFrame(ReadOnlySpan<float> stereo)
    {
        for (int i = 0; i < stereo.Length; i++)
        {
            if (stereo[i] != 0f)
            {
                return i / 2;
            }
        }
        return -1;
    }

    public static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0f;
        foreach (float s in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        return peak;
    }
}
