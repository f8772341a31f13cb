namespace Engine;

/// <summary>
/// The runtime's side of sound: the game raises effects, the rising road's tone and the music's mood
/// here, and they go to the mixer a host has attached (the audio device, or a recording of the run).
/// With no mixer attached the calls cost next to nothing and nothing is heard.
/// </summary>
public sealed class AudioEvents
{
    private readonly Runtime _runtime;
    private AudioMixer? _mixer;
    private bool _clockedByGame;
    private AudioVolumes _volumes;
    private MusicMood _mood;
    private float _riseLoudness;
    private float _risePitch = 1f;

    internal AudioEvents(Runtime runtime)
    {
        _runtime = runtime;
        _volumes = ReadOptions();
    }

    /// <summary>The attached mixer, or null while the game is silent.</summary>
    public AudioMixer? Mixer => _mixer;

    /// <summary>
    /// The volumes and mute of the player's options. Setting them changes the options (saved with them)
    /// and reaches the mixer at once; changes made to the options elsewhere reach it at the next frame.
    /// </summary>
    public AudioVolumes Volumes
    {
        get => _volumes;
        set
        {
            AudioVolumes v = value.Clamped();
            OptionsFile options = _runtime.PlayerOptions;
            options.MasterVolume = v.Master;
            options.EffectsVolume = v.Effects;
            options.MusicVolume = v.Music;
            options.Muted = v.Muted;
            FollowOptions();
        }
    }

    /// <summary>The music's mood as last asked for.</summary>
    public MusicMood Mood => _mood;

    /// <summary>
    /// Sends later sound to <paramref name="mixer"/>. A mixer <paramref name="clockedByGame"/> is rendered
    /// in step with engine time (a recording), so each sound is placed at the engine time it was raised;
    /// otherwise (a device) each plays as soon as the mixer sees it.
    /// </summary>
    public void Attach(AudioMixer mixer, bool clockedByGame)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        _mixer = mixer;
        _clockedByGame = clockedByGame;
        Post(SoundCommandKind.SetVolumes, _volumes.Muted ? 1 : 0, _volumes.Master, _volumes.Effects, _volumes.Music);
        Post(SoundCommandKind.SetMood, (int)_mood, 0f, 0f, 0f);
        Post(SoundCommandKind.SetRise, 0, _riseLoudness, _risePitch, 0f);
    }

    /// <summary>Stops sending sound to the mixer.</summary>
    public void Detach() => _mixer = null;

    /// <summary>Plays an effect at <paramref name="gain"/> (0..1), <paramref name="pitch"/> (1 is as made) and <paramref name="pan"/> (-1 left .. 1 right).</summary>
    public void Play(SoundEffect effect, float gain = 1f, float pitch = 1f, float pan = 0f) =>
        Post(SoundCommandKind.PlayEffect, (int)effect, gain, pitch, pan);

    /// <summary>The rising road's tone: <paramref name="loudness"/> 0 (fading out) to 1, and its pitch.</summary>
    public void SetRoadRise(float loudness, float pitch)
    {
        if (loudness == _riseLoudness && pitch == _risePitch)
        {
            return;
        }
        _riseLoudness = loudness;
        _risePitch = pitch;
        Post(SoundCommandKind.SetRise, 0, loudness, pitch, 0f);
    }

    /// <summary>Sets the music's mood; asking for the current one again changes nothing.</summary>
    public void SetMusicMood(MusicMood mood)
    {
        if (mood == _mood)
        {
            return;
        }
        _mood = mood;
        Post(SoundCommandKind.SetMood, (int)mood, 0f, 0f, 0f);
    }

    /// <summary>Mutes or unmutes all sound and saves the choice for the next launch.</summary>
    public void ToggleMute()
    {
        Volumes = _volumes with { Muted = !_volumes.Muted };
        _runtime.PlayerOptions.Save();
    }

    /// <summary>Passes volumes changed in the player's options on to the mixer; the runtime calls it every frame.</summary>
    public void FollowOptions()
    {
        AudioVolumes now = ReadOptions();
        if (now == _volumes)
        {
            return;
        }
        _volumes = now;
        Post(SoundCommandKind.SetVolumes, _volumes.Muted ? 1 : 0, _volumes.Master, _volumes.Effects, _volumes.Music);
    }

    private AudioVolumes ReadOptions()
    {
        OptionsFile o = _runtime.PlayerOptions;
        return new AudioVolumes(o.MasterVolume, o.EffectsVolume, o.MusicVolume, o.Muted).Clamped();
    }

    private void Post(SoundCommandKind kind, int value, float a, float b, float c)
    {
        AudioMixer? mixer = _mixer;
        if (mixer is null)
        {
            return;
        }
        long frame = _clockedByGame ? AudioFormat.FrameAt(_runtime.NowPrecise) : SoundCommand.Immediately;
        mixer.Post(new SoundCommand(kind, frame, value, a, b, c));
    }
}
