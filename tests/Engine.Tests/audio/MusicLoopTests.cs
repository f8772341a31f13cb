/*
 * Checks the synthesized music for length, for a smooth joint and for being the same when made
 * again.
 */
namespace Engine.Tests.Audio;

public sealed class MusicLoopTests
{
    [Fact]
    public void The_loop_lasts_at_least_thirty_seconds_and_joins_with_no_larger_step_than_inside_it()
    {
        MusicLoop loop = Sounds.Bank.Music;

        Assert.True(loop.Duration >= 30f, $"the loop repeats after {loop.Duration} s");
        foreach (float[] channel in new[] { loop.Left, loop.Right })
        {
            float inside = 0f;
            for (int i = 0; i + 1 < channel.Length; i++)
            {
                inside = MathF.Max(inside, MathF.Abs(channel[i + 1] - channel[i]));
            }
            // The step heard when the loop starts over, from the last sample to the first.
            float joint = MathF.Abs(channel[0] - channel[^1]);
            // A silent loop would have a joint of 0 and pass the next check.
            Assert.True(inside > 0.01f, "the loop is all but silent");
            Assert.True(joint <= inside, $"the joint steps {joint}, the loop at most {inside}");
        }
    }

    [Fact]
    public void The_sounds_are_the_same_at_every_launch()
    {
        var again = SoundBank.Synthesize();

        // Compared sample by sample with no tolerance.
        Assert.Equal(Sounds.Bank.Music.Left, again.Music.Left);
        Assert.Equal(Sounds.Bank[SoundEffect.Crash].Samples, again[SoundEffect.Crash].Samples);
    }
}
