namespace Desktop.Tests;

public sealed class FrameClockTests
{
    private const float Ordinary = FrameClock.OrdinaryFrame;

    [Fact]
    public void Frames_follow_the_wall_clock_but_a_gap_the_game_did_not_run_for_counts_as_one_ordinary_frame()
    {
        var clock = new FrameClock(null);
        Assert.Equal(Ordinary, clock.Advance(100.0));
        Assert.Equal(0.03f, clock.Advance(100.03), 4);
        Assert.Equal(0.01f, clock.Advance(100.04), 4);

        // Minimised for half a minute: the frames in between did not run the game.
        clock.Skip(100.05);
        clock.Skip(130.0);
        Assert.Equal(Ordinary, clock.Advance(130.5));
        Assert.Equal(0.02f, clock.Advance(130.52), 4);

        // Back from a pause quicker than a frame: the short gap stands.
        clock.Skip(130.53);
        Assert.Equal(0.005f, clock.Advance(130.535), 4);
    }

    [Fact]
    public void A_fixed_frame_time_ignores_the_wall_clock_and_pauses()
    {
        var clock = new FrameClock(0.05f);
        Assert.Equal(0.05f, clock.Advance(1.0));
        clock.Skip(9.0);
        Assert.Equal(0.05f, clock.Advance(20.0));
        Assert.Equal(0.05f, clock.Advance(20.001));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    public void A_fixed_frame_time_must_be_above_zero(float frame) => Assert.Throws<ArgumentOutOfRangeException>(() => new FrameClock(frame));
}
