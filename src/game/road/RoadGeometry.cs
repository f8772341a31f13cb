using System.Runtime.InteropServices;

/// <summary>
/// The geometry both road builders share: the smoothing window over a chain of cubes, and a segment between
/// two cubes turned into vertices, indices and an outline from its face's template.
/// </summary>
internal static class RoadGeometry
{
    // Smoothing averages a cube with this many neighbours on either side.
    public const int SmoothingReach = 3;

    // Template vertices this close to x = 0 belong to the segment's older cube.
    public const float PreviousCubeSide = 0.1f;

    /// <summary>
    /// Moves cube <paramref name="i"/> towards its neighbours within the window, weighted by closeness. The
    /// window reads the chain as it stands, so a pass from oldest to newest sees its earlier cubes already moved.
    /// </summary>
    public static void Smooth(List<RoadCube> chain, int i)
    {
        var cubes = CollectionsMarshal.AsSpan(chain);
        var cube = cubes[i];
        int lo = Math.Max(i - SmoothingReach, 0);
        int hi = Math.Min(i + SmoothingReach, cubes.Length - 1);
        Vector3 own = cube.pos;
        Vector3 sum = Vector3.Zero;
        for (int j = lo; j <= hi; j++)
        {
            float h = (SmoothingReach - Math.Abs(j - i)) / (float)SmoothingReach;
            sum += own * (1f - h) + cubes[j].pos * h;
        }
        sum /= hi - lo + 1;
        cube.pos = new Vector3(sum.X, sum.Y, own.Z);
        cube.smoothened = true;
    }

    /// <summary>The lower edge of the drawn faces under a cube: a fixed height, or the border below the cube.</summary>
    public static float LowerEdge(Vector3 cube, bool fixedEnd, float border) => fixedEnd ? border : cube.Y + border;

    /// <summary>
    /// Writes the vertices of the segment from <paramref name="prev"/> to <paramref name="cur"/>: x runs along
    /// the segment with the template's x, y from the lower edge up to the older or newer cube's surface.
    /// </summary>
    public static void WriteSegmentVertices(Span<Vector3> into, Vector3[] template, Vector3 prev, Vector3 cur,
        float prevLower, float curLower, Vector3 shift)
    {
        for (int v = 0; v < template.Length; v++)
        {
            Vector3 tv = template[v];
            float x = (1f - tv.X) * prev.X + tv.X * cur.X;
            float y = tv.X <= PreviousCubeSide
                ? prevLower - tv.Y * (prevLower - prev.Y)
                : curLower - tv.Y * (curLower - cur.Y);
            into[v] = new Vector3(x, y, tv.Z) + shift;
        }
    }

    /// <summary>Writes a segment's template indices, moved on to its first vertex.</summary>
    public static void WriteSegmentIndices(Span<int> into, int[] template, int firstVertex)
    {
        for (int t = 0; t < template.Length; t++)
        {
            into[t] = template[t] + firstVertex;
        }
    }

    /// <summary>
    /// Fills <paramref name="points"/> with a closed band under the chain: the surface from the second cube
    /// to the newest, left to right, less <paramref name="origin"/>, then the same points
    /// <paramref name="depth"/> lower, right to left.
    /// </summary>
    public static void BuildBand(List<Vector2> points, List<RoadCube> chain, Vector2 origin, float depth)
    {
        var cubes = CollectionsMarshal.AsSpan(chain);
        int surface = Math.Max(cubes.Length - 1, 0);
        CollectionsMarshal.SetCount(points, surface * 2);
        var into = CollectionsMarshal.AsSpan(points);
        var below = new Vector2(0f, depth);
        for (int i = 0; i < surface; i++)
        {
            Vector3 p = cubes[i + 1].pos;
            Vector2 top = new Vector2(p.X, p.Y) - origin;
            into[i] = top;
            into[2 * surface - 1 - i] = top - below;
        }
    }
}
