/*
 * Turns a trail's points and widths into two edge lines facing the given eye position, fixed at
 * the moment of the call.
 */
using System.Numerics;
using Engine;

namespace RenderBench;

/// <summary>A trail's ribbon as the game showed it: both edges of each point, seen from the camera of the moment.</summary>
internal sealed class Ribbon
{
    public Ribbon(Vector3[] left, Vector3[] right)
    {
        Left = left;
        Right = right;
    }

    public Vector3[] Left { get; }

    public Vector3[] Right { get; }

    public int Segments => Left.Length - 1;

    public static Ribbon Of(TrailRenderer trail, Vector3 eye)
    {
        int n = trail.PointCount;
        var left = new Vector3[n];
        var right = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            Vector3 p = trail.GetPosition(i);
            Vector3 along = trail.GetPosition(Math.Min(i + 1, n - 1)) - trail.GetPosition(Math.Max(i - 1, 0));
            // The direction runs between the neighbouring points (one-sided at the ends); crossed
            // with the line of sight it gives the sideways axis. Where that vanishes, as with
            // coinciding points, UnitY avoids dividing by zero.
            var side = Vector3.Cross(along, p - eye);
            float length = side.Length();
            side = length > 1e-6f ? side / length : Vector3.UnitY;
            float half = trail.GetWidth(i) * 0.5f;
            left[i] = p + side * half;
            right[i] = p - side * half;
        }
        return new Ribbon(left, right);
    }
}
