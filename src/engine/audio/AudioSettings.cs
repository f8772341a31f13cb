namespace Engine;

/// <summary>Where the player's volumes and mute are kept between launches: the settings store, in percent.</summary>
public static class AudioSettings
{
    public const string MasterKey = "audioMasterVolume";
    public const string EffectsKey = "audioEffectsVolume";
    public const string MusicKey = "audioMusicVolume";
    public const string MutedKey = "audioMuted";

    /// <summary>The stored volumes, with the defaults for any not stored yet.</summary>
    public static AudioVolumes Read(SettingsFile settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        AudioVolumes d = AudioVolumes.Default;
        return new AudioVolumes(
            Percent(settings, MasterKey, d.Master),
            Percent(settings, EffectsKey, d.Effects),
            Percent(settings, MusicKey, d.Music),
            settings.GetInt(MutedKey, d.Muted ? 1 : 0) != 0).Clamped();
    }

    /// <summary>Stores the volumes and writes the store out.</summary>
    public static void Write(SettingsFile settings, AudioVolumes volumes)
    {
        ArgumentNullException.ThrowIfNull(settings);
        AudioVolumes v = volumes.Clamped();
        settings.SetInt(MasterKey, MathUtil.RoundToInt(v.Master * 100f));
        settings.SetInt(EffectsKey, MathUtil.RoundToInt(v.Effects * 100f));
        settings.SetInt(MusicKey, MathUtil.RoundToInt(v.Music * 100f));
        settings.SetInt(MutedKey, v.Muted ? 1 : 0);
        settings.Save();
    }

    private static float Percent(SettingsFile settings, string key, float fallback) =>
        settings.GetInt(key, MathUtil.RoundToInt(fallback * 100f)) / 100f;
}
