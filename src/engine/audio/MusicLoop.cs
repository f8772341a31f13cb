namespace Engine;

/// <summary>
/// The music: sixteen bars at 120 beats a minute (32 s) in A minor, synthesized into one buffer per
/// channel whose end runs into its start. Every note is written round the end of the buffers, so a note
/// still ringing at the last sample carries on from the first and the loop has no joint to hear.
/// </summary>
public sealed class MusicLoop
{
    private const int BeatsPerMinute = 120;
    private const int BeatsPerBar = 4;
    private const int Bars = 16;
    private const int BarsPerChord = 2;
    private const float PadTableSeconds = 2f;
    private const int Pitches = 128;

    // Two bars each: Am F C G Am F Dm E, the E leading back round to the first Am.
    private static readonly int[][] Chords =
    [
        [57, 60, 64], [53, 57, 60], [55, 60, 64], [55, 59, 62],
        [57, 60, 64], [53, 57, 60], [57, 62, 65], [56, 59, 64],
    ];

    private static readonly int[] Roots = [45, 41, 48, 43, 45, 41, 50, 40];

    // The tune of the second half, one note every two beats.
    private static readonly int[] Melody = [76, 72, 74, 76, 77, 76, 72, 69, 74, 77, 81, 77, 76, 74, 71, 68];

    private MusicLoop(float[] left, float[] right)
    {
        Left = left;
        Right = right;
    }

    /// <summary>The left channel; sample <c>i</c> is followed by sample 0 after the last.</summary>
    public float[] Left { get; }

    public float[] Right { get; }

    /// <summary>Sample frames before the loop repeats.</summary>
    public int Frames => Left.Length;

    /// <summary>Seconds before the loop repeats.</summary>
    public float Duration => Frames / (float)AudioFormat.SampleRate;

    internal static MusicLoop Compose() => new Composer().Compose();

    private static float Hz(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    private enum Instrument
    {
        PadLow,
        PadHigh,
        Bass,
        Bell,
        Lead,
        Count,
    }

    private sealed class Composer
    {
        private const int Beat = AudioFormat.SampleRate * 60 / BeatsPerMinute;
        private const int Bar = Beat * BeatsPerBar;

        private readonly float[] _left = new float[Bar * Bars];
        private readonly float[] _right = new float[Bar * Bars];
        // Notes of one instrument and pitch sound the same wherever they fall, so each is made once.
        private readonly float[]?[] _notes = new float[(int)Instrument.Count * Pitches][];
        private readonly float[] _swell = Synth.EnvelopeTable(new Synth.Note(0, 4.6f, 0.8f, 2.6f, 0.55f));
        private readonly float[] _padLeft = new float[(int)(PadTableSeconds * AudioFormat.SampleRate)];
        private readonly float[] _padRight = new float[(int)(PadTableSeconds * AudioFormat.SampleRate)];

        public MusicLoop Compose()
        {
            float[] kick = Kick();
            float[][] hats = [Hat(0x1234567u), Hat(0x89ABCDEu), Hat(0x2468ACEu), Hat(0x13579BDu)];
            for (int c = 0; c < Chords.Length; c++)
            {
                int chordStart = c * Bar * BarsPerChord;
                AddPad(chordStart, Chords[c]);
                for (int b = 0; b < BeatsPerBar * BarsPerChord; b++)
                {
                    int at = chordStart + b * Beat;
                    // The root on every beat, and an octave up on the last half beat of each bar.
                    Add(at, Note(Instrument.Bass, Roots[c]), 1f, 1f);
                    if (b % BeatsPerBar == BeatsPerBar - 1)
                    {
                        Add(at + Beat / 2, Note(Instrument.Bass, Roots[c] + 12), 1f, 1f);
                    }
                    Add(at + Beat / 2, hats[(c + b) % hats.Length], 0.7f, 1f);
                    if (c >= Chords.Length / 2)
                    {
                        AddArpeggio(at, Chords[c], b);
                        if (b % 2 == 0)
                        {
                            Add(at, kick, 1f, 1f);
                        }
                    }
                }
            }
            int half = Bar * Bars / 2;
            for (int n = 0; n < Melody.Length; n++)
            {
                Add(half + n * 2 * Beat, Note(Instrument.Lead, Melody[n]), 1f, 1f);
            }
            return new MusicLoop(_left, _right);
        }

        private void Add(int start, float[] sound, float left, float right)
        {
            Synth.AddScaled(_left, start, sound, left);
            Synth.AddScaled(_right, start, sound, right);
        }

        // Slow-breathing chords of two voices a little apart in pitch, one leaning left, one right, each
        // with a soft octave. A chord is a steady tone under one swell, so a couple of seconds of its tone
        // are made and played round under the swell rather than the whole note sample by sample.
        private void AddPad(int start, int[] chord)
        {
            Array.Clear(_padLeft);
            Array.Clear(_padRight);
            for (int i = 0; i < chord.Length; i++)
            {
                float[] low = Note(Instrument.PadLow, chord[i]);
                float[] high = Note(Instrument.PadHigh, chord[i]);
                Synth.AddScaled(_padLeft, 0, low, 0.040f);
                Synth.AddScaled(_padLeft, 0, high, 0.022f);
                Synth.AddScaled(_padRight, 0, low, 0.022f);
                Synth.AddScaled(_padRight, 0, high, 0.040f);
            }
            Synth.AddUnderEnvelope(_left, start, _padLeft, _swell);
            Synth.AddUnderEnvelope(_right, start, _padRight, _swell);
        }

        // Eighth notes up and down the chord an octave higher, swapping sides note by note.
        private void AddArpeggio(int start, int[] chord, int beatIndex)
        {
            ReadOnlySpan<int> pattern = [0, 1, 2, 1];
            for (int half = 0; half < 2; half++)
            {
                int step = (beatIndex * 2 + half) % pattern.Length;
                float[] note = Note(Instrument.Bell, chord[pattern[step]] + 12);
                float left = half == 0 ? 0.055f : 0.028f;
                float right = half == 0 ? 0.028f : 0.055f;
                Add(start + half * Beat / 2, note, left, right);
            }
        }

        private float[] Note(Instrument instrument, int midiNote)
        {
            int slot = (int)instrument * Pitches + midiNote;
            return _notes[slot] ??= Make(instrument, Hz(midiNote));
        }

        private static float[] Make(Instrument instrument, float f)
        {
            switch (instrument)
            {
                case Instrument.PadLow:
                    return Synth.ToneTable(PadTableSeconds, new Synth.Partial(f * 0.998f, 1f, 0f), new Synth.Partial(f * 1.996f, 0.18f, 0f));
                case Instrument.PadHigh:
                    return Synth.ToneTable(PadTableSeconds, new Synth.Partial(f * 1.002f, 1f, 0f), new Synth.Partial(f * 2.004f, 0.18f, 0f));
                case Instrument.Bass:
                {
                    var note = new Synth.Note(0, 0.48f, 0.004f, 0f, 0.16f);
                    float[] s = new float[Synth.Frames(note.Length)];
                    Synth.AddSine(s, note, f, 0.20f);
                    Synth.AddSine(s, note, f * 2f, 0.08f);
                    Synth.AddSine(s, note, f * 3f, 0.03f);
                    return s;
                }
                case Instrument.Bell:
                {
                    var note = new Synth.Note(0, 0.45f, 0.003f, 0f, 0.17f);
                    float[] s = new float[Synth.Frames(note.Length)];
                    Synth.AddSine(s, note, f, 1f);
                    Synth.AddSine(s, note, f * 2f, 0.3f);
                    return s;
                }
                default:
                {
                    var note = new Synth.Note(0, 1.25f, 0.03f, 0.45f, 0.35f);
                    float[] s = new float[Synth.Frames(note.Length)];
                    Synth.AddSine(s, note, f, 0.075f);
                    Synth.AddSine(s, note, f * 2f, 0.018f);
                    return s;
                }
            }
        }

        private static float[] Kick()
        {
            float[] s = new float[Synth.Frames(0.3f)];
            Synth.AddSweep(s, new Synth.Note(0, 0.3f, 0.002f, 0f, 0.09f), 120f, 45f, 0.26f);
            return s;
        }

        private static float[] Hat(uint seed)
        {
            float[] s = new float[Synth.Frames(0.05f)];
            Synth.AddNoise(s, new Synth.Note(0, 0.05f, 0.001f, 0f, 0.012f), ref seed, 6000f, 6000f, 0.05f, highPass: true);
            return s;
        }
    }
}
