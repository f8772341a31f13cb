/*
 * Checks how curves and colour gradients are read between, at and beyond their keys, and that bad
 * rows are refused. Curve tests compare Evaluate with values of the cubic Hermite form, while
 * gradient tests expect linear blending, with separate keys for colour and alpha. Theme is shared
 * by the gradient cases and the allocation test, and the expected numbers in ThemeGradientCases
 * are worked out from it.
 */
namespace Engine.Tests;

public class CurveAndGradientTests
{
    [Theory]
    // Flat tangents: an ease between the keys; clamped outside them.
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 1f)]
    public void FlatTangentsEaseBetweenKeysAndHoldTheEnds(float t, float expected)
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
        // Flat slopes reduce the cubic to 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625.
        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    [Theory]
    [InlineData(2.5f, 2.5f)]
    [InlineData(7.3f, 7.3f)]
    [InlineData(10f, 10f)]
    [InlineData(12f, 10f)]
    public void MatchingSlopesGiveAStraightLine(float t, float expected)
    {
        var curve = AnimationCurve.Linear(0f, 0f, 10f, 10f);
        Assert.Equal(expected, curve.Evaluate(t), 4);
    }

    [Fact]
    public void TangentsShapeTheSegmentAndAnInfiniteOneMakesAStep()
    {
        // Hermite basis h10(0.5) = 0.125, times the segment length 1 and the out slope 2.
        var sloped = AnimationCurve.FromRows([[0f, 0f, 0f, 2f], [1f, 0f, 0f, 0f]]);
        Assert.Equal(0.25f, sloped.Evaluate(0.5f), 5);

        // An infinite out slope holds the key's value up to the next key, which takes over exactly
        // at its own time.
        var step = new AnimationCurve(new Keyframe(0f, 3f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(3f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));
    }

    [Fact]
    public void KeysAreSortedAndDegenerateCurvesAreConstant()
    {
        var unsorted = AnimationCurve.FromRows([[2f, 20f], [0f, 0f], [1f, 10f]]);
        Assert.Equal(new[] { 0f, 1f, 2f }, new[] { unsorted[0].Time, unsorted[1].Time, unsorted[2].Time });
        Assert.Equal(2f, unsorted.EndTime);
        Assert.Equal(0f, new AnimationCurve().Evaluate(4f));
        // One key makes no segment, so its value holds even long before its time.
        Assert.Equal(7f, new AnimationCurve(new Keyframe(3f, 7f)).Evaluate(-100f));
    }

    [Fact]
    public void BadCurveRowsAreRefusedWithTheirIndex()
    {
        // The second row has three numbers, neither a plain time and value nor a key with both
        // slopes; the message counts rows from 0.
        var ex = Assert.Throws<ArgumentException>(() => AnimationCurve.FromRows([[0f, 0f], [1f, 2f, 3f]]));
        Assert.Contains("key 1", ex.Message);
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(float.NaN, 0f)));
    }

    private static readonly Color Theme = new(0.2f, 0.4f, 0.6f, 1f);

    /// <summary>
    /// Time 0.1735 is halfway to the theme key, so red is (1 + 0.2) / 2 = 0.6, while alpha has gone
    /// 17.35% of its own way.
    /// </summary>
    public static TheoryData<float, float, float, float, float> ThemeGradientCases => new()
    {
        // time, r, g, b, a: white at 0 to the theme colour at 0.347; alpha 0.533 at 0 to 0 at 1.
        { -1f, 1f, 1f, 1f, 0.533f },
        { 0f, 1f, 1f, 1f, 0.533f },
        { 0.1735f, 0.6f, 0.7f, 0.8f, 0.533f * (1f - 0.1735f) },
        { 0.347f, 0.2f, 0.4f, 0.6f, 0.533f * (1f - 0.347f) },
        { 1f, 0.2f, 0.4f, 0.6f, 0f },
        { 2f, 0.2f, 0.4f, 0.6f, 0f },
    };

    [Theory]
    [MemberData(nameof(ThemeGradientCases))]
    public void GradientBlendsColourAndAlphaKeysSeparately(float t, float r, float g, float b, float a)
    {
        var gradient = new Gradient();
        gradient.SetKeys(Color.White, 0f, Theme, 0.347f, 0.533f, 0f, 0f, 1f);

        Color c = gradient.Evaluate(t);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    [Fact]
    public void GradientFromContentRowsSortsKeysAndEmptyGradientIsOpaqueWhite()
    {
        var gradient = Gradient.FromRows([("#FF0000", 1f), ("#0000FF", 0f)], [(0.5f, 0f)]);
        Color mid = gradient.Evaluate(0.5f);
        // Sorted, the keys run from blue to red, so the middle is half of both. The single alpha
        // key at 0 still holds 0.5 here.
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 0.5f), mid);
        Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));
        Assert.Throws<ArgumentException>(() => Gradient.FromRows([("red", 0f)], []));
    }

    [Fact]
    public void RefillingAGradientEveryFrameAllocatesNothing()
    {
        var gradient = new Gradient();
        // The first fill may allocate storage for the keys, so it stays outside the measurement.
        gradient.SetKeys(Color.White, 0f, Theme, 0.347f, 0.533f, 0f, 0f, 1f);
        float sink = 0f;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            gradient.SetKeys(Color.White, 0f, Theme * (i / 1000f), 0.347f, 0.533f, 0f, 0f, 1f);
            sink += gradient.Evaluate(i / 1000f).A;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sink > 0f);
    }
}
