using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The building blocks the sounds are made of, each adding into a buffer: sine partials with an attack,
/// a hold and an exponential decay; pitch sweeps; and filtered noise. A buffer may be interleaved
/// (a stride of 2 with a gain per channel), and writes past its end wrap round to its start, so a loop
/// rendered this way has no seam.
/// </summary>
internal static class Synth
{
    private const int Rate = AudioFormat.SampleRate;

    // Every sound ends on a short linear fade, so none stops on a step.
    private const float EndFadeSeconds = 0.005f;

    /// <summary>Where a note sits in a buffer and how it is shaped.</summary>
    public readonly record struct Note(int Start, float Length, float Attack, float Hold, float Decay);

    /// <summary>One sine of a note: its frequency in Hz and its gain in each channel.</summary>
    public readonly record struct Partial(float Frequency, float Left, float Right);

    /// <summary>
    /// A steady tone that repeats every <paramref name="seconds"/>: its partials are tuned to whole cycles
    /// of that length (at most a few cents away for a second or two), so long notes can be played from it
    /// instead of being synthesized sample by sample.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] ToneTable(float seconds, Partial p0, Partial p1 = default)
    {
        const int segments = 4;
        int frames = (int)(seconds * Rate) / segments * segments;
        int quarter = frames / segments;
        var table = new float[frames];
        double f0 = Math.Round(p0.Frequency * seconds) / seconds;
        double f1 = Math.Round(p1.Frequency * seconds) / seconds;
        // Four stretches of the table side by side, so the four recurrences of each partial overlap in the
        // processor instead of each sample waiting on the last.
        Oscillator a0 = new(f0, 0), b0 = new(f0, quarter), c0 = new(f0, 2 * quarter), d0 = new(f0, 3 * quarter);
        Oscillator a1 = new(f1, 0), b1 = new(f1, quarter), c1 = new(f1, 2 * quarter), d1 = new(f1, 3 * quarter);
        float g0 = p0.Left, g1 = p1.Left;
        for (int i = 0; i < quarter; i++)
        {
            table[i] = (float)(a0.Current * g0 + a1.Current * g1);
            table[i + quarter] = (float)(b0.Current * g0 + b1.Current * g1);
            table[i + 2 * quarter] = (float)(c0.Current * g0 + c1.Current * g1);
            table[i + 3 * quarter] = (float)(d0.Current * g0 + d1.Current * g1);
            a0.Step();
            b0.Step();
            c0.Step();
            d0.Step();
            a1.Step();
            b1.Step();
            c1.Step();
            d1.Step();
        }
        return table;
    }

    /// <summary>The envelope of <paramref name="note"/> sample by sample, for notes of one shape played many times.</summary>
    public static float[] EnvelopeTable(in Note note)
    {
        int length = (int)(note.Length * Rate);
        var table = new float[length];
        Envelope env = new(note, length);
        for (int i = 0; i < length; i++)
        {
            table[i] = env.Next(i);
        }
        return table;
    }

    /// <summary>
    /// Adds a note played from a pair of <see cref="ToneTable"/>s (left and right) under an
    /// <see cref="EnvelopeTable"/> into an interleaved stereo buffer, starting at frame <paramref name="start"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddFromTables(float[] stereo, int start, float[] left, float[] right, float[] envelope)
    {
        int frames = stereo.Length / 2;
        int index = start % frames;
        int read = 0;
        for (int i = 0; i < envelope.Length; i++)
        {
            float e = envelope[i];
            stereo[index * 2] += left[read] * e;
            stereo[index * 2 + 1] += right[read] * e;
            if (++read == left.Length)
            {
                read = 0;
            }
            if (++index == frames)
            {
                index = 0;
            }
        }
    }

    /// <summary>Adds a mono sound into an interleaved stereo buffer at frame <paramref name="start"/>, with a gain per channel.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddMono(float[] stereo, int start, float[] mono, float left, float right)
    {
        int frames = stereo.Length / 2;
        int index = start % frames;
        for (int i = 0; i < mono.Length; i++)
        {
            float s = mono[i];
            stereo[index * 2] += s * left;
            stereo[index * 2 + 1] += s * right;
            if (++index == frames)
            {
                index = 0;
            }
        }
    }

    /// <summary>Adds a sine of <paramref name="frequency"/> Hz shaped by <paramref name="note"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddSine(float[] buffer, int stride, in Note note, float frequency, float gainLeft, float gainRight = 0f)
    {
        int frames = buffer.Length / stride;
        int length = (int)(note.Length * Rate);
        var sine = new Oscillator(frequency, 0);
        Envelope env = new(note, length);
        int index = note.Start % frames;
        for (int i = 0; i < length; i++)
        {
            float s = (float)sine.Current * env.Next(i);
            int at = index * stride;
            buffer[at] += s * gainLeft;
            if (stride > 1)
            {
                buffer[at + 1] += s * gainRight;
            }
            sine.Step();
            if (++index == frames)
            {
                index = 0;
            }
        }
    }

    /// <summary>Adds a sine whose pitch glides exponentially from <paramref name="from"/> to <paramref name="to"/> Hz.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddSweep(float[] buffer, int stride, in Note note, float from, float to, float gainLeft, float gainRight = 0f)
    {
        int frames = buffer.Length / stride;
        int length = (int)(note.Length * Rate);
        double phase = 0.0;
        double ratio = Math.Pow(to / from, 1.0 / length);
        double step = 2.0 * Math.PI * from / Rate;
        Envelope env = new(note, length);
        int index = note.Start % frames;
        for (int i = 0; i < length; i++)
        {
            float s = (float)Math.Sin(phase) * env.Next(i);
            int at = index * stride;
            buffer[at] += s * gainLeft;
            if (stride > 1)
            {
                buffer[at + 1] += s * gainRight;
            }
            phase += step;
            step *= ratio;
            if (++index == frames)
            {
                index = 0;
            }
        }
    }

    /// <summary>
    /// Adds white noise through a one-pole low-pass whose cut-off glides from <paramref name="fromHz"/> to
    /// <paramref name="toHz"/>; <paramref name="highPass"/> keeps what the filter takes away instead.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddNoise(float[] buffer, int stride, in Note note, ref uint seed, float fromHz, float toHz, float gainLeft, float gainRight = 0f, bool highPass = false)
    {
        int frames = buffer.Length / stride;
        int length = (int)(note.Length * Rate);
        double ratio = Math.Pow(toHz / fromHz, 1.0 / Math.Max(1, length));
        double cutoff = fromHz;
        float low = 0f;
        Envelope env = new(note, length);
        int index = note.Start % frames;
        for (int i = 0; i < length; i++)
        {
            float white = NextNoise(ref seed);
            float a = (float)(1.0 - Math.Exp(-2.0 * Math.PI * cutoff / Rate));
            low += a * (white - low);
            float s = (highPass ? white - low : low) * env.Next(i);
            int at = index * stride;
            buffer[at] += s * gainLeft;
            if (stride > 1)
            {
                buffer[at + 1] += s * gainRight;
            }
            cutoff *= ratio;
            if (++index == frames)
            {
                index = 0;
            }
        }
    }

    /// <summary>A uniform value in -1..1 from a 32-bit xorshift, so every launch makes the same sounds.</summary>
    public static float NextNoise(ref uint seed)
    {
        uint x = seed;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        seed = x;
        return (int)x * (1f / int.MaxValue);
    }

    /// <summary>The frame count of a sound <paramref name="seconds"/> long.</summary>
    public static int Frames(float seconds) => (int)MathF.Ceiling(seconds * Rate);

    // A sine from the two-term recurrence y[n+1] = 2cos(w) y[n] - y[n-1], in doubles so that a note
    // several seconds long keeps its level; a frequency of 0 stays silent.
    private struct Oscillator
    {
        private readonly double _k;
        private double _previous;

        // Starts at sample <paramref name="frame"/> of a sine that was 0 at frame 0.
        public Oscillator(double frequency, int frame)
        {
            double w = 2.0 * Math.PI * frequency / Rate;
            _k = 2.0 * Math.Cos(w);
            _previous = Math.Sin(w * (frame - 1));
            Current = Math.Sin(w * frame);
        }

        public double Current;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Step()
        {
            double next = _k * Current - _previous;
            _previous = Current;
            Current = next;
        }
    }

    // A linear attack, a hold at full level, then an exponential decay with the given time constant,
    // and a short fade at the very end; stepped one sample at a time without a call to Exp per sample.
    private struct Envelope
    {
        private readonly int _attack;
        private readonly int _holdEnd;
        private readonly int _fadeStart;
        private readonly int _length;
        private readonly float _decayStep;
        private float _level;

        public Envelope(in Note note, int length)
        {
            _length = length;
            _attack = Math.Max(1, (int)(note.Attack * Rate));
            _holdEnd = _attack + (int)(note.Hold * Rate);
            _fadeStart = Math.Max(0, length - (int)(EndFadeSeconds * Rate));
            _decayStep = note.Decay > 0f ? MathF.Exp(-1f / (note.Decay * Rate)) : 1f;
            _level = 1f;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Next(int i)
        {
            float shape;
            if (i < _attack)
            {
                shape = i / (float)_attack;
            }
            else if (i < _holdEnd)
            {
                shape = 1f;
            }
            else
            {
                _level *= _decayStep;
                shape = _level;
            }
            if (i >= _fadeStart)
            {
                shape *= (_length - i) / (float)(_length - _fadeStart);
            }
            return shape;
        }
    }
}
