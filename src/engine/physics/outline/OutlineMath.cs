using System.Numerics;

namespace Engine;

/// <summary>Tolerances and small geometry shared by the outline decomposition.</summary>
internal static class OutlineMath
{
    /// <summary>Distances below this, in world units, count as zero.</summary>
    public const float Epsilon = 1e-5f;

    /// <summary>Corners that turn by less than this sine count as straight.</summary>
    public const float StraightSine = 1e-4f;

    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>True when b lies on the way from a to c, or doubles back onto it, or repeats a neighbour.</summary>
    public static bool IsStraight(Vector2 a, Vector2 b, Vector2 c)
    {
        Vector2 e1 = b - a;
        Vector2 e2 = c - b;
        return IsStraight(e1, e2, e1.Length(), e2.Length());
    }

    /// <summary>The same for the corner between edges <paramref name="e1"/> and <paramref name="e2"/>, their lengths known.</summary>
    public static bool IsStraight(Vector2 e1, Vector2 e2, float length1, float length2)
    {
        float lengths = length1 * length2;
        return lengths <= Epsilon * Epsilon || MathF.Abs(Cross(e1, e2)) <= StraightSine * lengths;
    }

    public static void EnsureCapacity<T>(ref T[] buffer, int size)
    {
        if (buffer.Length < size)
        {
            Array.Resize(ref buffer, Math.Max(size, buffer.Length * 2));
        }
    }
}
