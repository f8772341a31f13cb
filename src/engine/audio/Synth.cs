using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The building blocks the sounds are made of, each adding into a mono buffer: sine partials with an
/// attack, a hold and an exponential decay; pitch sweeps; filtered noise; steady tones and envelopes kept
/// as tables. Adding one buffer into a loop wraps past the loop's end to its start, so a loop made this
/// way has no seam.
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
        float[] table = new float[frames];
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
        float[] table = new float[length];
        Envelope env = new(note, length);
        for (int i = 0; i < length; i++)
        {
            table[i] = env.Next(i);
        }
        return table;
    }

    /// <summary>Adds <paramref name="source"/> times <paramref name="gain"/> into a loop buffer from frame <paramref name="start"/> on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddScaled(float[] destination, int start, float[] source, float gain)
    {
        int at = start % destination.Length;
        int done = 0;
        while (done < source.Length)
        {
            int n = Math.Min(source.Length - done, destination.Length - at);
            AddScaled(destination.AsSpan(at, n), source.AsSpan(done, n), gain);
            done += n;
            at = 0;
        }
    }

    /// <summary>
    /// Adds a steady <see cref="ToneTable"/> (repeated as needed) under an <see cref="EnvelopeTable"/> into a
    /// loop buffer from frame <paramref name="start"/> on: the whole of a long note at the cost of a copy.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddUnderEnvelope(float[] destination, int start, float[] tone, float[] envelope)
    {
        int at = start % destination.Length;
        int read = 0;
        int done = 0;
        while (done < envelope.Length)
        {
            int n = Math.Min(envelope.Length - done, Math.Min(destination.Length - at, tone.Length - read));
            Span<float> d = destination.AsSpan(at, n);
            ReadOnlySpan<float> t = tone.AsSpan(read, n);
            ReadOnlySpan<float> e = envelope.AsSpan(done, n);
            int i = 0;
            if (Vector.IsHardwareAccelerated)
            {
                Span<Vector<float>> dv = MemoryMarshal.Cast<float, Vector<float>>(d);
                ReadOnlySpan<Vector<float>> tv = MemoryMarshal.Cast<float, Vector<float>>(t);
                ReadOnlySpan<Vector<float>> ev = MemoryMarshal.Cast<float, Vector<float>>(e);
                for (int k = 0; k < dv.Length; k++)
                {
                    dv[k] += tv[k] * ev[k];
                }
                i = dv.Length * Vector<float>.Count;
            }
            for (; i < n; i++)
            {
                d[i] += t[i] * e[i];
            }
            done += n;
            at = (at + n) % destination.Length;
            read = (read + n) % tone.Length;
        }
    }

    /// <summary>Adds a sine of <paramref name="frequency"/> Hz shaped by <paramref name="note"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddSine(float[] buffer, in Note note, float frequency, float gain)
    {
        int length = Length(buffer, note);
        var sine = new Oscillator(frequency, 0);
        Envelope env = new(note, length);
        for (int i = 0; i < length; i++)
        {
            buffer[note.Start + i] += (float)sine.Current * gain * env.Next(i);
            sine.Step();
        }
    }

    /// <summary>Adds a sine whose pitch glides exponentially from <paramref name="from"/> to <paramref name="to"/> Hz.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddSweep(float[] buffer, in Note note, float from, float to, float gain)
    {
        int length = Length(buffer, note);
        double phase = 0.0;
        double ratio = Math.Pow(to / from, 1.0 / length);
        double step = 2.0 * Math.PI * from / Rate;
        Envelope env = new(note, length);
        for (int i = 0; i < length; i++)
        {
            buffer[note.Start + i] += (float)Math.Sin(phase) * gain * env.Next(i);
            phase += step;
            step *= ratio;
        }
    }

    /// <summary>
    /// Adds white noise through a one-pole low-pass whose cut-off glides from <paramref name="fromHz"/> to
    /// <paramref name="toHz"/>; <paramref name="highPass"/> keeps what the filter takes away instead.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddNoise(float[] buffer, in Note note, ref uint seed, float fromHz, float toHz, float gain, bool highPass = false)
    {
        int length = Length(buffer, note);
        double ratio = Math.Pow(toHz / fromHz, 1.0 / Math.Max(1, length));
        double cutoff = fromHz;
        float low = 0f;
        Envelope env = new(note, length);
        for (int i = 0; i < length; i++)
        {
            float white = NextNoise(ref seed);
            float a = (float)(1.0 - Math.Exp(-2.0 * Math.PI * cutoff / Rate));
            low += a * (white - low);
            buffer[note.Start + i] += (highPass ? white - low : low) * gain * env.Next(i);
            cutoff *= ratio;
        }
    }

    private static void AddScaled(Span<float> destination, ReadOnlySpan<float> source, float gain)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var g = new Vector<float>(gain);
            Span<Vector<float>> d = MemoryMarshal.Cast<float, Vector<float>>(destination);
            ReadOnlySpan<Vector<float>> s = MemoryMarshal.Cast<float, Vector<float>>(source);
            for (int k = 0; k < d.Length; k++)
            {
                d[k] += s[k] * g;
            }
            i = d.Length * Vector<float>.Count;
        }
        for (; i < destination.Length; i++)
        {
            destination[i] += source[i] * gain;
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

    // A note is cut short rather than written past the end of its buffer.
    private static int Length(float[] buffer, in Note note) => Math.Min((int)(note.Length * Rate), buffer.Length - note.Start);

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
