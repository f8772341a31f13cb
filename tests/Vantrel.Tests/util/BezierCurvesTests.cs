/*
 * Checks the cubic curve evaluation in three independent ways: clamping at the ends, agreement
 * with the Bernstein polynomial, and even spacing on a straight line.
 */
using System.Numerics;
using Vantrel.Maths;

namespace Vantrel.Tests.Util;

public class BezierCurvesTests
{
    private static readonly Vector2 Start = new(1, 2);
    private static readonly Vector2 End = new(7, -4);
    private static readonly Vector2 Cp1 = new(3, 9);
    private static readonly Vector2 Cp2 = new(-2, 5);

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void ParameterIsClampedToTheEnds(float t, float clamped)
    {
        // Only selects the expected end. The comparison is exact, so the clamped result may carry
        // no rounding error.
        Vector2 expected = clamped == 0f ? Start : End;

        Assert.Equal(expected, BezierCurves.GetPointOnCurve(Start, End, Cp1, Cp2, t));
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    public void MatchesTheBernsteinForm(float t)
    {
        // At t = 0.5 the weights are 1/8, 3/8, 3/8 and 1/8, which gives the point (1.375, 5).
        float u = 1 - t;
        Vector2 bernstein = u * u * u * Start + 3 * u * u * t * Cp1 + 3 * u * t * t * Cp2 + t * t * t * End;

        Vector2 point = BezierCurves.GetPointOnCurve(Start, End, Cp1, Cp2, t);

        Assert.Equal(bernstein.X, point.X, 4);
        Assert.Equal(bernstein.Y, point.Y, 4);
    }

    [Fact]
    public void StraightCurveWithThirdPointsIsEvenlySpaced()
    {
        var start = new Vector2(0, 0);
        var end = new Vector2(9, 3);
        // With control points at one and two thirds, here (3, 1) and (6, 2), the cubic reduces to
        // a straight line at constant speed, so t = 0.5 gives (4.5, 1.5).
        Vector2 cp1 = start + (end - start) / 3f;
        Vector2 cp2 = start + 2f * (end - start) / 3f;

        for (int k = 0; k <= 10; k++)
        {
            float t = k / 10f;
            Vector2 point = BezierCurves.GetPointOnCurve(start, end, cp1, cp2, t);
            Assert.Equal(9f * t, point.X, 4);
            Assert.Equal(3f * t, point.Y, 4);
        }
    }
}
