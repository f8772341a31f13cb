using System.Numerics;

namespace Vantrel.Maths;

/// <summary>Points on cubic Bézier curves in the plane.</summary>
public class BezierCurves
{
    /// <summary>
    /// The point at <paramref name="t"/> (clamped to [0, 1]) of the curve from <paramref name="start"/> to
    /// <paramref name="end"/> with control points <paramref name="cp1"/> near the start and <paramref name="cp2"/> near the end.
    /// </summary>
    public static Vector2 GetPointOnCurve(Vector2 start, Vector2 end, Vector2 cp1, Vector2 cp2, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // Power form, per coordinate, in this operation order: it fixes the rounding.
        Vector2 c = 3f * (cp1 - start);
        Vector2 b = 3f * (cp2 - cp1) - c;
        Vector2 a = end - start - c - b;
        float t2 = t * t;
        return c * t + (b * t2 + (start + (t2 * a) * t));
    }
}
