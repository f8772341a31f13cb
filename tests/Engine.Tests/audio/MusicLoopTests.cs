namespace Engine.Tests.Audio;

public sealed class MusicLoopTests
{
    [Fact]
    public void The_loop_lasts_at_least_thirty_seconds_and_joins_with_no_larger_step_than_inside_it()
    {
        MusicLoop loop = Sounds.Bank.Music;
        float[] s = loop.Samples;
        int frames = loop.Frames;

        Assert.True(loop.Duration >= 30f, $"the loop repeats after {loop.Duration} s");
        for (int channel = 0; channel < 2; channel++)
        {
            float inside = 0f;
            for (int i = 0; i + 1 < frames; i++)
            {
                inside = MathF.Max(inside, MathF.Abs(s[(i + 1) * 2 + channel] - s[i * 2 + channel]));
            }
            float joint = MathF.Abs(s[channel] - s[(frames - 1) * 2 + channel]);
            Assert.True(inside > 0.01f, "the loop is all but silent");
            Assert.True(joint <= inside, $"channel {channel}: the joint steps {joint}, the loop at most {inside}");
        }
    }

    [Fact]
    public void The_sounds_are_the_same_at_every_launch()
    {
        SoundBank again = SoundBank.Synthesize();

        Assert.Equal(Sounds.Bank.Music.Samples, again.Music.Samples);
        Assert.Equal(Sounds.Bank[SoundEffect.Crash].Samples, again[SoundEffect.Crash].Samples);
    }
}
