/*
 * Tests the mixer by posting sound commands and reading the samples it renders. A test posts first
 * and renders afterwards, since Render fills the block with what has been posted by then and moves
 * the mixer's frame on by the block's length. Blocks are interleaved stereo, two floats a frame,
 * which is why the lengths are doubled. The sounds come from the shared Sounds.Bank, and each test
 * has a mixer of its own.
 */
namespace Engine.Tests.Audio;

public sealed class AudioMixerTests
{
    /// <summary>
    /// Master first and music third, full up and not muted, so the volumes do not scale what is
    /// measured.
    /// </summary>
    private static readonly AudioVolumes Full = new(1f, 1f, 1f, false);

    [Fact]
    public void An_effect_starts_at_the_frame_it_is_due_and_one_due_in_the_past_starts_at_once()
    {
        var mixer = new AudioMixer(Sounds.Bank, Full);
        float[] block = new float[1024 * 2];
        mixer.Post(Play(SoundEffect.Click, frame: 300));
        mixer.Render(block);

        // The click's first sample is its silent start, so sound shows one frame after it begins.
        Assert.InRange(Sounds.FirstSoundingFrame(block), 300, 301);

        var quiet = new AudioMixer(Sounds.Bank, Full);
        quiet.Render(block);
        // The mixer has already rendered 1024 frames, so frame 10 is past and the click must begin
        // at the start of the next block.
        quiet.Post(Play(SoundEffect.Click, frame: 10));
        quiet.Render(block);
        Assert.InRange(Sounds.FirstSoundingFrame(block), 0, 1);
    }

    [Fact]
    public void Many_loud_sounds_at_once_are_held_under_the_ceiling_instead_of_clipping()
    {
        var mixer = new AudioMixer(Sounds.Bank, Full);
        mixer.Post(new SoundCommand(SoundCommandKind.SetMood, SoundCommand.Immediately, (int)MusicMood.Run, 0f, 0f, 0f));
        // Even numbers crash and odd ones land: 12 of each, the 12 in the sum below.
        for (int i = 0; i < 24; i++)
        {
            mixer.Post(Play(i % 2 == 0 ? SoundEffect.Crash : SoundEffect.Land, SoundCommand.Immediately));
        }
        float[] block = new float[AudioFormat.SampleRate * 2];
        mixer.Render(block);

        // Summed as they are, the sounds would go far past full scale.
        float unlimited = 12 * (Sounds.Peak(Sounds.Bank[SoundEffect.Crash].Samples) + Sounds.Peak(Sounds.Bank[SoundEffect.Land].Samples));
        // Guards the fixture: were the raw sum small, staying under the ceiling would prove
        // nothing.
        Assert.True(unlimited > 4f, $"the fixture is not loud enough ({unlimited})");
        // The lower bound rules out a limiter that simply silences the mix; the small addition
        // allows for float rounding.
        Assert.InRange(Sounds.Peak(block), 0.5f, PeakLimiter.Ceiling + 1e-6f);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.8f, true)]
    public void No_master_volume_or_mute_gives_exact_silence(float master, bool muted)
    {
        var mixer = new AudioMixer(Sounds.Bank, new AudioVolumes(master, 1f, 1f, muted));
        mixer.Post(new SoundCommand(SoundCommandKind.SetMood, SoundCommand.Immediately, (int)MusicMood.Run, 0f, 0f, 0f));
        mixer.Post(new SoundCommand(SoundCommandKind.SetRise, SoundCommand.Immediately, 0, 1f, 1.5f, 0f));
        mixer.Post(Play(SoundEffect.Crash, SoundCommand.Immediately));
        float[] block = new float[8192 * 2];
        mixer.Render(block);

        // -1 means that each sample equals 0 exactly, so a very quiet remainder would fail too.
        Assert.Equal(-1, Sounds.FirstSoundingFrame(block));
    }

    [Fact]
    public void The_music_follows_the_mood_quiet_on_the_menu_full_in_a_run_and_falling_away_at_the_end()
    {
        var mixer = new AudioMixer(Sounds.Bank, Full);
        float[] loop = Sounds.Bank.Music.Left;
        float[] span = new float[3 * AudioFormat.SampleRate * 2];
        int tail = AudioFormat.SampleRate / 5;
        // The music's gain once the glide has settled: the last fifth of a second against the same stretch of the loop.
        float Gain(MusicMood mood)
        {
            mixer.Post(new SoundCommand(SoundCommandKind.SetMood, SoundCommand.Immediately, (int)mood, 0f, 0f, 0f));
            mixer.Render(span);
            // Frame now stands at the end of the span, so the tail began this far into the loop.
            // The four spans end at 3, 6, 9 and 12 s, well inside a loop of at least 30 s, so the
            // index neither wraps nor falls below 0.
            int loopAt = (int)(mixer.Frame % loop.Length) - tail;
            float left = 0f;
            for (int i = 0; i < tail; i++)
            {
                // Steps by two to take the left channel alone, matching loop.Left.
                left += span[span.Length - 2 * tail + 2 * i] * span[span.Length - 2 * tail + 2 * i];
            }
            return MathF.Sqrt(left / tail) / Rms(loop.AsSpan(loopAt, tail));
        }

        // The moods run one after another on one mixer, so each gain is measured after a glide
        // from the mood before.
        float silent = Gain(MusicMood.Silent);
        float menu = Gain(MusicMood.Menu);
        float run = Gain(MusicMood.Run);
        float over = Gain(MusicMood.GameOver);

        Assert.Equal(0f, silent);
        Assert.True(run > 2f * menu && menu > 2f * over && over > 0f, $"menu {menu}, run {run}, game over {over}");
    }

    [Fact]
    public void Mixing_and_raising_sounds_allocates_nothing()
    {
        using var folder = new IO.TempFolder();
        using var runtime = new Runtime(new RuntimeOptions { DataFolder = folder.Path, Seed = 1 });
        var mixer = new AudioMixer(Sounds.Bank, AudioVolumes.Default);
        runtime.Audio.Attach(mixer, clockedByGame: true);
        // 800 frames at 48 kHz are one tick of a sixtieth of a second.
        float[] block = new float[800 * 2];
        void Frame(int i)
        {
            runtime.Tick(1f / 60f);
            runtime.Audio.Play((SoundEffect)(i % SoundBank.EffectCount), 0.7f, 1.1f);
            runtime.Audio.SetRoadRise(0.5f + (i % 3) * 0.1f, 1f + (i % 5) * 0.05f);
            runtime.Audio.SetMusicMood(i % 40 < 20 ? MusicMood.Run : MusicMood.Menu);
            mixer.Render(block);
        }
        // Warms up first, so that compiling and one-time setup are not counted. 60 frames also
        // take in both moods, which change every 20 frames.
        for (int i = 0; i < 60; i++)
        {
            Frame(i);
        }

        // The counter covers this thread alone; the ticks and the mixing are both called on it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 60; i < 360; i++)
        {
            Frame(i);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static SoundCommand Play(SoundEffect effect, long frame) =>
        new(SoundCommandKind.PlayEffect, frame, (int)effect, 1f, 1f, 0f);

    /// <summary>
    /// Root mean square. The sum is a double, as thousands of small squares would lose precision in
    /// a float. An empty span would give NaN.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (float s in samples)
        {
            sum += s * s;
        }
        return (float)Math.Sqrt(sum / samples.Length);
    }
}
