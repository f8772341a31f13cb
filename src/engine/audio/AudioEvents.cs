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

    internal AudioEvents(Runtime runtime, AudioVolumes volumes)
    {
        _runtime = runtime;
        _volumes = volumes.Clamped();
    }

    /// <summary>The attached mixer, or null while the game is silent.</summary>
    public AudioMixer? Mixer => _mixer;

    /// <summary>The player's volumes; setting them reaches the mixer within a frame.</summary>
    public AudioVolumes Volumes
    {
        get => _volumes;
        set
        {
            _volumes = value.Clamped();
            Post(SoundCommandKind.SetVolumes, _volumes.Muted ? 1 : 0, _volumes.Master, _volumes.Effects, _volumes.Music);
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

    /// <summary>Mutes or unmutes all sound and keeps the choice for the next launch.</summary>
    public void ToggleMute()
    {
        Volumes = _volumes with { Muted = !_volumes.Muted };
        AudioSettings.Write(_runtime.Settings, _volumes);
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
