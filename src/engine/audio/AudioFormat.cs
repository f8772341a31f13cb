namespace Engine;

/// <summary>The one format the game's sound is made and mixed in: 48 kHz, stereo, interleaved floats.</summary>
public static class AudioFormat
{
    /// <summary>Sample frames per second.</summary>
    public const int SampleRate = 48000;

    /// <summary>Left and right, interleaved.</summary>
    public const int Channels = 2;

    /// <summary>The sample frame at which engine time <paramref name="seconds"/> falls.</summary>
    public static long FrameAt(double seconds) => (long)Math.Round(seconds * SampleRate);
}
