namespace Engine;

/// <summary>The player's volumes, each 0 to 1, and whether all sound is muted.</summary>
public readonly record struct AudioVolumes(float Master, float Effects, float Music, bool Muted)
{
    /// <summary>80 % master, 80 % effects, 60 % music, not muted.</summary>
    public static AudioVolumes Default => new(0.8f, 0.8f, 0.6f, false);

    /// <summary>The same volumes with each one clamped to 0..1.</summary>
    public AudioVolumes Clamped() => new(Math.Clamp(Master, 0f, 1f), Math.Clamp(Effects, 0f, 1f), Math.Clamp(Music, 0f, 1f), Muted);
}
