using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>
/// Every sound of the game, synthesized once at start-up: a wave per <see cref="SoundEffect"/>, the
/// looping tone of the rising road and the music loop. Immutable once made, so the mixer may read it
/// from the audio thread.
/// </summary>
public sealed class SoundBank
{
    /// <summary>How many kinds of <see cref="SoundEffect"/> there are.</summary>
    public const int EffectCount = (int)SoundEffect.Click + 1;

    private readonly SoundWave[] _effects;

    private SoundBank(SoundWave[] effects, SoundWave riseTone, MusicLoop music, double synthesisMilliseconds)
    {
        _effects = effects;
        RiseTone = riseTone;
        Music = music;
        SynthesisMilliseconds = synthesisMilliseconds;
    }

    /// <summary>A seamless loop of the road's rising tone at its resting pitch.</summary>
    public SoundWave RiseTone { get; }

    public MusicLoop Music { get; }

    /// <summary>How long making the bank took.</summary>
    public double SynthesisMilliseconds { get; }

    public SoundWave this[SoundEffect effect] => _effects[(int)effect];

    /// <summary>Makes every sound, and logs how long that took.</summary>
    public static SoundBank Synthesize()
    {
        long started = Stopwatch.GetTimestamp();
        // The music is most of the work; it is made on a second thread while this one makes the effects.
        Task<MusicLoop> music = Task.Run(MusicLoop.Compose);
        var effects = new SoundWave[EffectCount];
        effects[(int)SoundEffect.Land] = Land();
        effects[(int)SoundEffect.Pickup] = Chime(1318.5f, 0.42f);
        effects[(int)SoundEffect.SmallPickup] = Tick();
        effects[(int)SoundEffect.ColorStep] = Swell();
        effects[(int)SoundEffect.Crash] = Crash();
        effects[(int)SoundEffect.Milestone] = Fanfare();
        effects[(int)SoundEffect.Click] = Click();
        SoundWave rise = RiseLoop();
        MusicLoop loop = music.GetAwaiter().GetResult();
        var bank = new SoundBank(effects, rise, loop, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Sound synthesized in {bank.SynthesisMilliseconds:0.0} ms"));
        return bank;
    }

    // A low knock falling in pitch, with a puff of dull noise for the sand.
    private static SoundWave Land()
    {
        const float length = 0.22f;
        float[] s = new float[Synth.Frames(length)];
        Synth.AddSweep(s, new Synth.Note(0, length, 0.002f, 0f, 0.06f), 150f, 48f, 0.75f);
        uint seed = 0x2545F491u;
        Synth.AddNoise(s, new Synth.Note(0, 0.12f, 0.001f, 0f, 0.025f), ref seed, 1800f, 300f, 0.35f);
        return new SoundWave(s);
    }

    // A bell: the fundamental, its octave and a bright inharmonic partial that dies first.
    private static SoundWave Chime(float frequency, float gain)
    {
        const float length = 0.6f;
        float[] s = new float[Synth.Frames(length)];
        AddBell(s, 0, length, frequency, gain);
        return new SoundWave(s);
    }

    private static void AddBell(float[] s, int start, float length, float frequency, float gain)
    {
        Synth.AddSine(s, new Synth.Note(start, length, 0.002f, 0f, 0.16f), frequency, gain);
        Synth.AddSine(s, new Synth.Note(start, length, 0.002f, 0f, 0.08f), frequency * 2f, gain * 0.35f);
        Synth.AddSine(s, new Synth.Note(start, length, 0.001f, 0f, 0.03f), frequency * 2.76f, gain * 0.18f);
    }

    private static SoundWave Tick()
    {
        const float length = 0.07f;
        float[] s = new float[Synth.Frames(length)];
        Synth.AddSine(s, new Synth.Note(0, length, 0.001f, 0f, 0.014f), 2793.8f, 0.32f);
        Synth.AddSine(s, new Synth.Note(0, length, 0.001f, 0f, 0.008f), 4186f, 0.12f);
        return new SoundWave(s);
    }

    // A soft major chord that breathes in and out, a touch detuned so it shimmers.
    private static SoundWave Swell()
    {
        const float length = 1.1f;
        float[] s = new float[Synth.Frames(length)];
        ReadOnlySpan<float> chord = [523.25f, 659.25f, 783.99f];
        for (int i = 0; i < chord.Length; i++)
        {
            var note = new Synth.Note(0, length, 0.3f, 0.05f, 0.28f);
            Synth.AddSine(s, note, chord[i] * 0.997f, 0.06f);
            Synth.AddSine(s, note, chord[i] * 1.003f, 0.06f);
        }
        return new SoundWave(s);
    }

    // A burst of noise that darkens as it dies, over a low boom.
    private static SoundWave Crash()
    {
        const float length = 1.1f;
        float[] s = new float[Synth.Frames(length)];
        uint seed = 0x9E3779B9u;
        Synth.AddNoise(s, new Synth.Note(0, length, 0.001f, 0.02f, 0.22f), ref seed, 9000f, 180f, 0.7f);
        Synth.AddSweep(s, new Synth.Note(0, 0.8f, 0.002f, 0f, 0.2f), 95f, 32f, 0.55f);
        return new SoundWave(s);
    }

    // Four bells climbing a major chord.
    private static SoundWave Fanfare()
    {
        const float length = 0.95f;
        float[] s = new float[Synth.Frames(length)];
        ReadOnlySpan<float> notes = [1046.5f, 1318.5f, 1568f, 2093f];
        for (int i = 0; i < notes.Length; i++)
        {
            int start = Synth.Frames(0.075f * i);
            AddBell(s, start, length - 0.075f * i, notes[i], 0.24f);
        }
        return new SoundWave(s);
    }

    private static SoundWave Click()
    {
        const float length = 0.045f;
        float[] s = new float[Synth.Frames(length)];
        Synth.AddSine(s, new Synth.Note(0, length, 0.0005f, 0f, 0.007f), 1760f, 0.3f);
        Synth.AddSine(s, new Synth.Note(0, length, 0.0005f, 0f, 0.012f), 880f, 0.14f);
        return new SoundWave(s);
    }

    // A tenth of a second that holds whole periods of every partial, so it loops without a seam.
    private static SoundWave RiseLoop()
    {
        int frames = AudioFormat.SampleRate / 10;
        float[] s = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            double t = 2.0 * Math.PI * 220.0 * i / AudioFormat.SampleRate;
            s[i] = (float)(0.55 * Math.Sin(t) + 0.2 * Math.Sin(2 * t + 0.4) + 0.07 * Math.Sin(3 * t + 1.1));
        }
        return new SoundWave(s);
    }
}
