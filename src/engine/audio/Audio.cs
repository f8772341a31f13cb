namespace Engine;

/// <summary>Sound for the game's components, through the current runtime: they raise sounds and never play them.</summary>
public static class Audio
{
    /// <inheritdoc cref="AudioEvents.Play"/>
    public static void Play(SoundEffect effect, float gain = 1f, float pitch = 1f, float pan = 0f) =>
        Runtime.Current.Audio.Play(effect, gain, pitch, pan);

    /// <inheritdoc cref="AudioEvents.SetRoadRise"/>
    public static void SetRoadRise(float loudness, float pitch) => Runtime.Current.Audio.SetRoadRise(loudness, pitch);

    /// <inheritdoc cref="AudioEvents.SetMusicMood"/>
    public static void SetMusicMood(MusicMood mood) => Runtime.Current.Audio.SetMusicMood(mood);
}
