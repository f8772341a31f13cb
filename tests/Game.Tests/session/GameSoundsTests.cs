/*
 * Records a seeded AutoPlayer run to a WAV file and compares its sound with the moments of pickups
 * and crashes. Record drives the game and collects the events, then hands the decoded samples to a
 * Recording, whose Energy finds onsets and whose Tone measures a single pitch. Events and samples
 * share one clock, counted in audio frames, where a frame is one left and one right sample.
 */
using System.Buffers.Binary;

namespace Game.Tests.Session;

public sealed class GameSoundsTests
{
    /// <summary>
    /// At 48 kHz this is 800 audio frames per game frame; Window is 240 (5 ms) and Tolerance 960
    /// (20 ms).
    /// </summary>
    private const int FramesPerGameFrame = AudioFormat.SampleRate / 60;
    private const int Window = AudioFormat.SampleRate / 200;
    private const int Tolerance = AudioFormat.SampleRate / 50;

    [Fact]
    public void A_recorded_run_sounds_at_each_pickup_and_crash_and_never_reaches_full_scale()
    {
        // The music is left out so that each effect's onset stands clear of it.
        Recording quiet = Record(AudioVolumes.Default with { Music = 0f });
        int pickups = quiet.Events.Count(e => e.What == "pickup");
        int crashes = quiet.Events.Count(e => e.What == "crash");
        // Without enough events in the run, the loop below would prove little.
        Assert.True(pickups >= 3 && crashes >= 2, $"the seeded run had {pickups} pickups and {crashes} crashes");

        double[] energy = quiet.Energy();
        foreach ((string what, long frame) in quiet.Events)
        {
            int at = (int)(frame / Window);
            // Averages the six windows, 30 ms, before the event; the next line takes the loudest
            // from the event's own window to four later. The small constant in the check keeps
            // silence on both sides from passing.
            double before = Mean(energy, at - 6, at - 1);
            double after = Max(energy, at, at + Tolerance / Window);
            Assert.True(after > 2.0 * before + 1e-6, $"{what} at {frame / (double)AudioFormat.SampleRate:0.000} s: energy {after:0.000000} after it, {before:0.000000} before");
        }

        Recording full = Record(new AudioVolumes(1f, 1f, 1f, false));
        // The same seed must give the same events at other volumes, so sound settings do not
        // affect play.
        Assert.Equal(quiet.Events, full.Events);
        // Samples at either end of the 16-bit range would be a sign of clipping.
        Assert.DoesNotContain(full.Samples, s => s is short.MaxValue or short.MinValue or -short.MaxValue);
        Assert.True(full.Samples.Max() > 3000, "the run is all but silent");
    }

    [Fact]
    public void Pickups_within_a_second_of_each_other_climb_a_semitone_each()
    {
        const double chime = 1318.5;
        Recording run = Record(AudioVolumes.Default with { Music = 0f });
        // Halved so that frame - last cannot overflow. With long.MinValue itself the difference
        // would wrap to a negative number, and the first pickup would seem to follow another.
        long last = long.MinValue / 2;
        int chain = 0;
        int climbed = 0;
        foreach ((string what, long frame) in run.Events)
        {
            if (what != "pickup")
            {
                continue;
            }
            // Pickups at 0, 0.8, 1.5 and 3 seconds give chains 0, 1, 2 and 0. The count stops at
            // 12, an octave above the base pitch.
            chain = frame - last <= AudioFormat.SampleRate ? Math.Min(chain + 1, 12) : 0;
            last = frame;
            climbed = Math.Max(climbed, chain);
            // The 40 ms after the chime's attack, where it stands well above what else is sounding.
            int from = (int)frame + AudioFormat.SampleRate / 200;
            // Twelve semitones double the pitch, so chain 1 is about 1396.9 Hz. A 40 ms stretch
            // tells apart tones some 25 Hz from each other, and neighbours here lie over 70 Hz
            // away.
            double expected = run.Tone(from, AudioFormat.SampleRate / 25, chime * Math.Pow(2, chain / 12.0));
            double below = run.Tone(from, AudioFormat.SampleRate / 25, chime * Math.Pow(2, (chain - 1) / 12.0));
            double above = run.Tone(from, AudioFormat.SampleRate / 25, chime * Math.Pow(2, (chain + 1) / 12.0));
            Assert.True(expected > 2 * below && expected > 2 * above,
                $"pickup at {frame / (double)AudioFormat.SampleRate:0.000} s, {chain} in a chain: {expected:0.0} at its pitch, {below:0.0} a semitone below, {above:0.0} above");
        }
        Assert.True(climbed >= 2, "the seeded run had no pickups in quick succession");
    }

    [Fact]
    public void With_the_master_volume_at_zero_the_recording_stays_below_minus_60_dBFS()
    {
        Recording silent = Record(AudioVolumes.Default with { Master = 0f });

        // -60 dB is a thousandth of full scale: 32767 / 1000, cut to 32.
        int limit = (int)(short.MaxValue * Math.Pow(10, -60 / 20.0));
        // 1800 game frames are 30 seconds, times two channels: muting must not shorten the
        // recording.
        Assert.Equal(60 * FramesPerGameFrame * 30 * 2, silent.Samples.Length);
        Assert.All(silent.Samples, s => Assert.InRange(s, -limit, limit));
    }

    private static Recording Record(AudioVolumes volumes, int frames = 1800)
    {
        using var game = new GameHarness(seed: 1);
        game.Runtime.Input.Source = new AutoPlayer(1);
        game.Runtime.Audio.Volumes = volumes;
        game.Load(GameHarness.GameScene);
        var events = new List<(string, long)>();
        game.Events.OnCollectibleCollision.Add(_ => events.Add(("pickup", game.Runtime.FrameCount * (long)FramesPerGameFrame)));
        string wav = Path.Combine(game.DataFolder, "run.wav");
        // The recorder is disposed at the end of this block, before the file is read back, so that
        // the file is complete and closed by then.
        using (var recorder = new MixRecorder(game.Runtime, wav, SoundBank.Synthesize()))
        {
            bool running = false;
            for (int i = 0; i < frames; i++)
            {
                game.Runtime.Tick(GameHarness.FrameTime);
                bool now = game.Game.IsGameRunning();
                // A crash is taken as the change from running to not running, so a run still going
                // at the last frame adds none.
                if (running && !now)
                {
                    events.Add(("crash", game.Runtime.FrameCount * (long)FramesPerGameFrame));
                }
                running = now;
                // Captured once after each tick, which keeps the sound in step with the event
                // times.
                recorder.Capture();
            }
        }
        byte[] bytes = File.ReadAllBytes(wav);
        // Skips the 44-byte header; each sample is two bytes, low byte first.
        short[] samples = new short[(bytes.Length - 44) / 2];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + i * 2));
        }
        return new Recording(samples, events);
    }

    private static double Mean(double[] values, int from, int to)
    {
        double sum = 0;
        int n = 0;
        // Both ends are inclusive and clamped to the array. An event in the very first window has
        // nothing before it, and its mean is then 0 instead of a division by zero.
        for (int i = Math.Max(0, from); i <= Math.Min(values.Length - 1, to); i++, n++)
        {
            sum += values[i];
        }
        return n == 0 ? 0 : sum / n;
    }

    private static double Max(double[] values, int from, int to)
    {
        double max = 0;
        for (int i = Math.Max(0, from); i <= Math.Min(values.Length - 1, to); i++)
        {
            max = Math.Max(max, values[i]);
        }
        return max;
    }

    private sealed record Recording(short[] Samples, List<(string What, long Frame)> Events)
    {
        // The strength of one frequency over a stretch of the left channel (Goertzel's filter).
        public double Tone(int fromFrame, int frames, double hz)
        {
            double k = 2 * Math.Cos(2 * Math.PI * hz / AudioFormat.SampleRate);
            double s1 = 0, s2 = 0;
            for (int i = fromFrame; i < fromFrame + frames; i++)
            {
                // Samples alternate left and right, so i * 2 picks the left one. The stretch must
                // lie inside the recording, or the index throws.
                double s = Samples[i * 2] / 32768.0 + k * s1 - s2;
                s2 = s1;
                s1 = s;
            }
            // The result grows with the length of the stretch, so only tones measured over equally
            // many frames can be compared.
            return Math.Sqrt(s1 * s1 + s2 * s2 - k * s1 * s2);
        }

        // Mean square of both channels over windows of 5 ms, in full-scale units.
        public double[] Energy()
        {
            // Integer division drops an unfinished window at the end.
            double[] energy = new double[Samples.Length / 2 / Window];
            for (int w = 0; w < energy.Length; w++)
            {
                double sum = 0;
                for (int i = w * Window * 2; i < (w + 1) * Window * 2; i++)
                {
                    double s = Samples[i] / 32768.0;
                    sum += s * s;
                }
                energy[w] = sum / (Window * 2);
            }
            return energy;
        }
    }
}
