namespace Engine;

/// <summary>
/// The music: sixteen bars at 120 beats a minute (32 s) in A minor, synthesized into one stereo buffer
/// whose end runs into its start. Every note is written round the end of the buffer, so a note still
/// ringing at the last sample carries on from the first and the loop has no joint to hear.
/// </summary>
public sealed class MusicLoop
{
    private const int BeatsPerMinute = 120;
    private const int BeatsPerBar = 4;
    private const int Bars = 16;
    private const int BarsPerChord = 2;
    private const float PadTableSeconds = 2f;

    // Two bars each: Am F C G Am F Dm E, the E leading back round to the first Am.
    private static readonly int[][] Chords =
    [
        [57, 60, 64], [53, 57, 60], [55, 60, 64], [55, 59, 62],
        [57, 60, 64], [53, 57, 60], [57, 62, 65], [56, 59, 64],
    ];

    private static readonly int[] Roots = [45, 41, 48, 43, 45, 41, 50, 40];

    // The tune of the second half, one note every two beats.
    private static readonly int[] Melody = [76, 72, 74, 76, 77, 76, 72, 69, 74, 77, 81, 77, 76, 74, 71, 68];

    private MusicLoop(float[] samples)
    {
        Samples = samples;
    }

    /// <summary>Interleaved left and right samples; frame <c>i</c> is followed by frame 0 after the last.</summary>
    public float[] Samples { get; }

    /// <summary>Sample frames before the loop repeats.</summary>
    public int Frames => Samples.Length / AudioFormat.Channels;

    /// <summary>Seconds before the loop repeats.</summary>
    public float Duration => Frames / (float)AudioFormat.SampleRate;

    internal static MusicLoop Compose()
    {
        int beat = AudioFormat.SampleRate * 60 / BeatsPerMinute;
        int bar = beat * BeatsPerBar;
        var s = new float[bar * Bars * AudioFormat.Channels];
        // Notes of one instrument and pitch sound the same wherever they fall, so each is made once.
        var notes = new Dictionary<(Instrument, int), float[]>();
        float[] swell = Synth.EnvelopeTable(new Synth.Note(0, 4.6f, 0.8f, 2.6f, 0.55f));
        float[] kick = Kick();
        float[][] hats = [Hat(0x1234567u), Hat(0x89ABCDEu), Hat(0x2468ACEu), Hat(0x13579BDu)];
        for (int c = 0; c < Chords.Length; c++)
        {
            int chordStart = c * bar * BarsPerChord;
            AddPad(s, chordStart, Chords[c], swell, notes);
            for (int b = 0; b < BeatsPerBar * BarsPerChord; b++)
            {
                int at = chordStart + b * beat;
                // The root on every beat, and an octave up on the last half beat of each bar.
                Synth.AddMono(s, at, NoteOf(notes, Instrument.Bass, Roots[c]), 1f, 1f);
                if (b % BeatsPerBar == BeatsPerBar - 1)
                {
                    Synth.AddMono(s, at + beat / 2, NoteOf(notes, Instrument.Bass, Roots[c] + 12), 1f, 1f);
                }
                Synth.AddMono(s, at + beat / 2, hats[(c + b) % hats.Length], 0.7f, 1f);
                if (c >= Chords.Length / 2)
                {
                    AddArpeggio(s, at, beat, Chords[c], b, notes);
                    if (b % 2 == 0)
                    {
                        Synth.AddMono(s, at, kick, 1f, 1f);
                    }
                }
            }
        }
        int half = bar * Bars / 2;
        for (int n = 0; n < Melody.Length; n++)
        {
            Synth.AddMono(s, half + n * 2 * beat, NoteOf(notes, Instrument.Lead, Melody[n]), 1f, 1f);
        }
        return new MusicLoop(s);
    }

    private static float Hz(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    // Slow-breathing chords of two voices a little apart in pitch, one leaning left, one right, each with
    // a soft octave. A pad chord is a steady tone under one swell, so its few seconds of tone are made once
    // and played under the swell, rather than made sample by sample for the whole note.
    private static void AddPad(float[] s, int start, int[] chord, float[] swell, Dictionary<(Instrument, int), float[]> tones)
    {
        int frames = (int)(PadTableSeconds * AudioFormat.SampleRate);
        var left = new float[frames];
        var right = new float[frames];
        for (int i = 0; i < chord.Length; i++)
        {
            float[] low = PadTone(tones, Instrument.PadLow, chord[i], 0.998f);
            float[] high = PadTone(tones, Instrument.PadHigh, chord[i], 1.002f);
            for (int j = 0; j < low.Length; j++)
            {
                left[j] += low[j] * 0.040f + high[j] * 0.022f;
                right[j] += low[j] * 0.022f + high[j] * 0.040f;
            }
        }
        Synth.AddFromTables(s, start, left, right, swell);
    }

    private static float[] PadTone(Dictionary<(Instrument, int), float[]> tones, Instrument voice, int midiNote, float detune)
    {
        if (!tones.TryGetValue((voice, midiNote), out float[]? tone))
        {
            float f = Hz(midiNote) * detune;
            tone = Synth.ToneTable(PadTableSeconds, new Synth.Partial(f, 1f, 0f), new Synth.Partial(f * 2f, 0.18f, 0f));
            tones[(voice, midiNote)] = tone;
        }
        return tone;
    }

    // Eighth notes up and down the chord an octave higher, swapping sides note by note.
    private static void AddArpeggio(float[] s, int start, int beat, int[] chord, int beatIndex, Dictionary<(Instrument, int), float[]> notes)
    {
        ReadOnlySpan<int> pattern = [0, 1, 2, 1];
        for (int half = 0; half < 2; half++)
        {
            int step = (beatIndex * 2 + half) % pattern.Length;
            float[] note = NoteOf(notes, Instrument.Bell, chord[pattern[step]] + 12);
            float left = half == 0 ? 0.055f : 0.028f;
            float right = half == 0 ? 0.028f : 0.055f;
            Synth.AddMono(s, start + half * beat / 2, note, left, right);
        }
    }

    private static float[] NoteOf(Dictionary<(Instrument, int), float[]> notes, Instrument instrument, int midiNote)
    {
        if (!notes.TryGetValue((instrument, midiNote), out float[]? note))
        {
            note = Make(instrument, Hz(midiNote));
            notes[(instrument, midiNote)] = note;
        }
        return note;
    }

    private static float[] Make(Instrument instrument, float f)
    {
        (float length, Synth.Note shape) = instrument switch
        {
            Instrument.Bass => (0.48f, new Synth.Note(0, 0.48f, 0.004f, 0f, 0.16f)),
            Instrument.Bell => (0.45f, new Synth.Note(0, 0.45f, 0.003f, 0f, 0.17f)),
            _ => (1.25f, new Synth.Note(0, 1.25f, 0.03f, 0.45f, 0.35f)),
        };
        var s = new float[Synth.Frames(length)];
        switch (instrument)
        {
            case Instrument.Bass:
                Synth.AddSine(s, 1, shape, f, 0.20f);
                Synth.AddSine(s, 1, shape, f * 2f, 0.08f);
                Synth.AddSine(s, 1, shape, f * 3f, 0.03f);
                break;
            case Instrument.Bell:
                Synth.AddSine(s, 1, shape, f, 1f);
                Synth.AddSine(s, 1, shape, f * 2f, 0.3f);
                break;
            default:
                Synth.AddSine(s, 1, shape, f, 0.075f);
                Synth.AddSine(s, 1, shape, f * 2f, 0.018f);
                break;
        }
        return s;
    }

    private static float[] Kick()
    {
        var s = new float[Synth.Frames(0.3f)];
        Synth.AddSweep(s, 1, new Synth.Note(0, 0.3f, 0.002f, 0f, 0.09f), 120f, 45f, 0.26f);
        return s;
    }

    private static float[] Hat(uint seed)
    {
        var s = new float[Synth.Frames(0.05f)];
        Synth.AddNoise(s, 1, new Synth.Note(0, 0.05f, 0.001f, 0f, 0.012f), ref seed, 6000f, 6000f, 0.05f, highPass: true);
        return s;
    }

    private enum Instrument
    {
        PadLow,
        PadHigh,
        Bass,
        Bell,
        Lead,
    }
}
