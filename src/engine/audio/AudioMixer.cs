namespace Engine;

/// <summary>
/// Mixes the game's sound into interleaved stereo frames: the effects that are playing, the road's
/// rising tone and the music loop, each under its volume, then the master volume and the limiter.
/// Commands from the game are carried out at the sample frame they are due, so a recording of a run
/// puts every sound where the game raised it. Rendering allocates nothing; one thread posts commands
/// and one renders.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Most frames one pass mixes; longer requests are mixed in passes of this size.</summary>
    public const int BlockFrames = 1024;

    private const int VoiceCount = 24;
    private const float VolumeGlideSeconds = 0.02f;
    private const float RiseGlideSeconds = 0.12f;
    private const float RiseLevel = 0.16f;

    private readonly SoundBank _bank;
    private readonly SoundCommandQueue _commands = new(1024);
    private readonly Voice[] _voices = new Voice[VoiceCount];
    private readonly float[] _effects = new float[BlockFrames * AudioFormat.Channels];
    private readonly PeakLimiter _limiter = new();
    private readonly float _volumeGlide = Glide(VolumeGlideSeconds);
    private readonly float _riseGlide = Glide(RiseGlideSeconds);
    private long _frame;
    private long _voiceSerial;

    private float _master, _masterTarget;
    private float _effectsVolume, _effectsTarget;
    private float _musicVolume, _musicTarget;
    private float _mood, _moodTarget, _moodGlide;
    private int _musicFrame;
    private double _risePosition;
    private float _riseLevel, _riseLevelTarget;
    private float _risePitch = 1f, _risePitchTarget = 1f;

    public AudioMixer(SoundBank bank, AudioVolumes volumes)
    {
        ArgumentNullException.ThrowIfNull(bank);
        _bank = bank;
        SetVolumes(volumes);
        // The first frame starts at the given volumes, not on a glide up from silence.
        _master = _masterTarget;
        _effectsVolume = _effectsTarget;
        _musicVolume = _musicTarget;
        _moodGlide = Glide(1f);
    }

    /// <summary>Frames mixed so far.</summary>
    public long Frame => _frame;

    public SoundBank Bank => _bank;

    /// <summary>Makes the next mixed frame number <paramref name="frame"/>, for a mix that starts part-way through engine time.</summary>
    internal void StartAt(long frame)
    {
        if (_frame != 0)
        {
            throw new InvalidOperationException("A mixer's start is set before it mixes anything.");
        }
        _frame = frame;
    }

    /// <summary>Queues a command; a command due before the frames already mixed plays at the next one.</summary>
    internal bool Post(in SoundCommand command) => _commands.TryEnqueue(command);

    /// <summary>Mixes the next <c>destination.Length / 2</c> frames into <paramref name="destination"/>.</summary>
    public void Render(Span<float> destination)
    {
        while (destination.Length >= AudioFormat.Channels)
        {
            int frames = Math.Min(destination.Length / AudioFormat.Channels, BlockFrames);
            frames = CarryOutDueCommands(frames);
            Span<float> block = destination[..(frames * AudioFormat.Channels)];
            MixBlock(block);
            destination = destination[block.Length..];
            _frame += frames;
        }
    }

    // Carries out every command due by the current frame and returns how many frames may be mixed
    // before the next one falls due.
    private int CarryOutDueCommands(int frames)
    {
        while (_commands.TryPeek(out SoundCommand command))
        {
            if (command.Frame > _frame)
            {
                return (int)Math.Min(frames, command.Frame - _frame);
            }
            CarryOut(command);
            _commands.Drop();
        }
        return frames;
    }

    private void CarryOut(in SoundCommand command)
    {
        switch (command.Kind)
        {
            case SoundCommandKind.PlayEffect:
                StartVoice((SoundEffect)command.Value, command.A, command.B, command.C);
                break;
            case SoundCommandKind.SetRise:
                _riseLevelTarget = Math.Clamp(command.A, 0f, 1f) * RiseLevel;
                _risePitchTarget = Math.Clamp(command.B, 0.25f, 4f);
                break;
            case SoundCommandKind.SetMood:
                SetMood((MusicMood)command.Value);
                break;
            case SoundCommandKind.SetVolumes:
                SetVolumes(new AudioVolumes(command.A, command.B, command.C, command.Value == 1));
                break;
        }
    }

    private void SetVolumes(AudioVolumes volumes)
    {
        AudioVolumes v = volumes.Clamped();
        _masterTarget = v.Muted ? 0f : v.Master;
        _effectsTarget = v.Effects;
        _musicTarget = v.Music;
    }

    // The menu keeps the music low and brings it back gently; a run lifts it quickly; the end of a run
    // lets it fall away in a moment.
    private void SetMood(MusicMood mood)
    {
        (_moodTarget, float seconds) = mood switch
        {
            MusicMood.Menu => (0.4f, 1.2f),
            MusicMood.Run => (1f, 0.35f),
            MusicMood.GameOver => (0.12f, 0.2f),
            _ => (0f, 0.2f),
        };
        _moodGlide = Glide(seconds);
    }

    private void StartVoice(SoundEffect effect, float gain, float pitch, float pan)
    {
        if ((uint)effect >= SoundBank.EffectCount || !(gain > 0f))
        {
            return;
        }
        // A free voice, else the one that has played longest.
        int pick = 0;
        for (int i = 0; i < _voices.Length; i++)
        {
            if (_voices[i].Wave is null)
            {
                pick = i;
                break;
            }
            if (_voices[i].Serial < _voices[pick].Serial)
            {
                pick = i;
            }
        }
        float p = Math.Clamp(pan, -1f, 1f);
        _voices[pick] = new Voice
        {
            Wave = _bank[effect].Samples,
            Position = 0.0,
            Step = Math.Clamp(pitch, 0.25f, 4f),
            Left = gain * MathF.Sqrt(0.5f * (1f - p)),
            Right = gain * MathF.Sqrt(0.5f * (1f + p)),
            Serial = ++_voiceSerial,
        };
    }

    private void MixBlock(Span<float> block)
    {
        int frames = block.Length / AudioFormat.Channels;
        Span<float> effects = _effects.AsSpan(0, block.Length);
        effects.Clear();
        for (int v = 0; v < _voices.Length; v++)
        {
            if (_voices[v].Wave is not null)
            {
                MixVoice(ref _voices[v], effects, frames);
            }
        }
        MixRise(effects, frames);

        float[] musicLeft = _bank.Music.Left;
        float[] musicRight = _bank.Music.Right;
        int musicFrames = _bank.Music.Frames;
        int musicFrame = _musicFrame;
        for (int i = 0; i < frames; i++)
        {
            _master += (_masterTarget - _master) * _volumeGlide;
            _effectsVolume += (_effectsTarget - _effectsVolume) * _volumeGlide;
            _musicVolume += (_musicTarget - _musicVolume) * _volumeGlide;
            _mood += (_moodTarget - _mood) * _moodGlide;
            float musicGain = _musicVolume * _mood;
            int o = i * 2;
            block[o] = (effects[o] * _effectsVolume + musicLeft[musicFrame] * musicGain) * _master;
            block[o + 1] = (effects[o + 1] * _effectsVolume + musicRight[musicFrame] * musicGain) * _master;
            if (++musicFrame == musicFrames)
            {
                musicFrame = 0;
            }
        }
        _musicFrame = musicFrame;
        _limiter.Process(block);
    }

    private static void MixVoice(ref Voice voice, Span<float> effects, int frames)
    {
        float[] wave = voice.Wave!;
        double position = voice.Position;
        double step = voice.Step;
        int last = wave.Length - 1;
        for (int i = 0; i < frames; i++)
        {
            int at = (int)position;
            if (at >= last)
            {
                voice.Wave = null;
                return;
            }
            float t = (float)(position - at);
            float s = wave[at] + (wave[at + 1] - wave[at]) * t;
            effects[i * 2] += s * voice.Left;
            effects[i * 2 + 1] += s * voice.Right;
            position += step;
        }
        voice.Position = position;
    }

    private void MixRise(Span<float> effects, int frames)
    {
        if (_riseLevel < 1e-5f && _riseLevelTarget == 0f)
        {
            _riseLevel = 0f;
            return;
        }
        float[] tone = _bank.RiseTone.Samples;
        int length = tone.Length;
        double position = _risePosition;
        for (int i = 0; i < frames; i++)
        {
            _riseLevel += (_riseLevelTarget - _riseLevel) * _riseGlide;
            _risePitch += (_risePitchTarget - _risePitch) * _riseGlide;
            int at = (int)position;
            int next = at + 1 == length ? 0 : at + 1;
            float t = (float)(position - at);
            float s = (tone[at] + (tone[next] - tone[at]) * t) * _riseLevel;
            effects[i * 2] += s;
            effects[i * 2 + 1] += s;
            position += _risePitch;
            if (position >= length)
            {
                position -= length;
            }
        }
        _risePosition = position;
    }

    // The per-sample share of the way to a target that makes a glide of about the given time constant.
    private static float Glide(float seconds) => 1f - MathF.Exp(-1f / (seconds * AudioFormat.SampleRate));

    private struct Voice
    {
        public float[]? Wave;
        public double Position;
        public double Step;
        public float Left;
        public float Right;
        public long Serial;
    }
}
