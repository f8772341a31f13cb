/*
 * Checks that MinMaxValue keeps its bounds ordered and its value inside them, whether these change
 * through the constructor, a property or Set. Each test builds its own instance, and expected
 * numbers are given in the order min, max, value.
 */
using Vantrel.Maths;

namespace Vantrel.Tests.Util;

public class MinMaxValueTests
{
    [Theory]
    [InlineData(0, 10, 5, 0, 10, 5)]
    [InlineData(0, 10, -3, 0, 10, 0)]
    [InlineData(0, 10, 42, 0, 10, 10)]
    [InlineData(10, 0, 4, 0, 10, 4)]
    public void ConstructionSwapsReversedBoundsAndClamps(int min, int max, int value, int expectedMin, int expectedMax, int expectedValue)
    {
        var range = new MinMaxValue<int>(min, max, value);

        Assert.Equal((expectedMin, expectedMax, expectedValue), (range.Min, range.Max, range.Value));
    }

    [Fact]
    public void ValueIsClampedWhenSetAndStartsAtTheLowerBound()
    {
        var range = new MinMaxValue<float>(-1f, 1f);
        Assert.Equal(-1f, range.Value);

        range.Value = 3f;
        Assert.Equal(1f, range.Value);
    }

    [Fact]
    public void NarrowingTheBoundsPullsTheValueIn()
    {
        var range = new MinMaxValue<long>(0, 100, 80);

        range.Max = 50;
        Assert.Equal(50, range.Value);

        // The value is 50 after the previous step, so raising the lower bound to 60 lifts it to
        // 60.
        range.Set(60, 70);
        Assert.Equal((60L, 70L, 60L), (range.Min, range.Max, range.Value));

        // A minimum of 90 passes the maximum of 70, so the bounds swap to 70..90 and the value
        // rises from 60 to 70.
        range.Min = 90;
        Assert.Equal((70L, 90L, 70L), (range.Min, range.Max, range.Value));
    }

    [Fact]
    public void SetWithoutArgumentsReturnsToTheLowerBound()
    {
        var range = new MinMaxValue<double>(2, 8, 6);

        range.Set();

        Assert.Equal(2, range.Value);
    }
}
