/*
 * Walks the depth slices of one round from turn 0 down, checking that they run from 1 to 0 without
 * gap or overlap, and that turns outside the round are refused.
 */
namespace Desktop.Tests;

public class FrameClearTests
{
    [Fact]
    public void EachFrameOfARoundDrawsNearerThanTheFramesBeforeItAndTheClearedDepthLiesBehindThemAll()
    {
        (double near, double far) first = FrameClear.DepthSlice(0);
        Assert.Equal(1.0, first.far);
        double previousNear = first.near;
        for (int turn = 1; turn < FrameClear.Turns; turn++)
        {
            (double near, double far) = FrameClear.DepthSlice(turn);
            Assert.True(near < far, $"turn {turn}: {near}..{far}");
            // Touching the slice before, never overlapping it: a surface left from a frame before stays behind.
            Assert.Equal(previousNear, far);
            previousNear = near;
        }
        // The last turn must end exactly at 0, so the touching slices together use the whole depth
        // range.
        Assert.Equal(0.0, previousNear);
        Assert.Throws<ArgumentOutOfRangeException>(() => FrameClear.DepthSlice(FrameClear.Turns));
        Assert.Throws<ArgumentOutOfRangeException>(() => FrameClear.DepthSlice(-1));
    }
}
