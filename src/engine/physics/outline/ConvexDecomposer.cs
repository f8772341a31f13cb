using System.Numerics;

namespace Engine;

/// <summary>
/// Splits a closed outline of either winding, concave allowed, into counter-clockwise convex pieces of at
/// most <see cref="MaxVertices"/> corners, which is all the physics library accepts without silently
/// taking a hull. Buffers are kept between calls, so a steady outline decomposes without allocating.
/// </summary>
/// <remarks>
/// Outlines that are monotone along x (the road's band: a surface over a shifted copy of itself) or along y
/// are cut into vertical (horizontal) slabs and neighbouring slabs merged while the union stays convex:
/// linear, and the same points always give the same pieces in the same order, so a slightly moved outline
/// moves each piece only slightly. Anything else is ear-clipped and the triangles merged greedily.
/// </remarks>
internal sealed class ConvexDecomposer
{
    public const int MaxVertices = 8;

    private readonly ConvexPieces _pieces = new();
    private readonly MonotoneSlabs _slabs = new();
    private readonly EarClipper _earClipper = new();
    private Vector2[] _points = new Vector2[64];
    private bool[] _neighbourDropped = new bool[64];
    private int _count;

    /// <summary>How many pieces the last call produced.</summary>
    public int PieceCount => _pieces.Count;

    /// <summary>The corners of one piece, counter-clockwise.</summary>
    public ReadOnlySpan<Vector2> GetPiece(int index) => _pieces[index];

    /// <summary>
    /// The outline without repeated and straight-through corners, counter-clockwise; empty when it has no
    /// area. Valid until the next call.
    /// </summary>
    public ReadOnlySpan<Vector2> CleanOutline(ReadOnlySpan<Vector2> outline)
    {
        Clean(outline);
        return _count >= 3 ? new ReadOnlySpan<Vector2>(_points, 0, _count) : ReadOnlySpan<Vector2>.Empty;
    }

    /// <summary>Decomposes the outline; a degenerate one (fewer than three distinct corners, no area) gives no pieces.</summary>
    public int Decompose(ReadOnlySpan<Vector2> outline)
    {
        _pieces.Clear();
        Clean(outline);
        if (_count < 3)
        {
            return 0;
        }
        if (!_slabs.TryDecompose(_points, _count, transposed: false, _pieces) &&
            !_slabs.TryDecompose(_points, _count, transposed: true, _pieces))
        {
            _earClipper.Clip(_points, _count, _pieces);
        }
        return _pieces.Count;
    }

    // Drops repeated and straight-through corners and makes the winding counter-clockwise.
    private void Clean(ReadOnlySpan<Vector2> outline)
    {
        OutlineMath.EnsureCapacity(ref _points, outline.Length);
        _count = 0;
        foreach (Vector2 p in outline)
        {
            if (_count > 0 && Vector2.DistanceSquared(_points[_count - 1], p) <= OutlineMath.Epsilon * OutlineMath.Epsilon)
            {
                continue;
            }
            _points[_count++] = p;
        }
        while (_count > 1 && Vector2.DistanceSquared(_points[_count - 1], _points[0]) <= OutlineMath.Epsilon * OutlineMath.Epsilon)
        {
            _count--;
        }

        DropStraightCorners();

        float area = 0f;
        for (int i = 0; i < _count; i++)
        {
            area += OutlineMath.Cross(_points[i], _points[(i + 1) % _count]);
        }
        if (MathF.Abs(area) <= OutlineMath.Epsilon)
        {
            _count = 0;
            return;
        }
        if (area < 0f)
        {
            Array.Reverse(_points, 0, _count);
        }
    }

    // Drops straight-through corners pass by pass until a pass drops none; each corner is judged between
    // the last corner kept and the next one of the pass. A corner whose neighbours are still the ones it
    // was last judged between keeps its verdict, so after the first pass only the corners beside one just
    // dropped, and the two ends, whose neighbours wrap around, are judged again. While the corners are
    // kept one after another, the edge into a corner is the edge out of the one before, its length known.
    private void DropStraightCorners()
    {
        OutlineMath.EnsureCapacity(ref _neighbourDropped, _count);
        Vector2[] points = _points;
        bool[] neighbourDropped = _neighbourDropped;
        bool firstPass = true;
        bool removed = true;
        while (removed && _count >= 3)
        {
            removed = false;
            int n = _count;
            int write = 0;
            bool droppedBefore = false;
            bool lengthKnown = false;
            float knownLength = 0f;
            for (int i = 0; i < n; i++)
            {
                Vector2 cur = points[i];
                if (firstPass || droppedBefore || neighbourDropped[i] || i == 0 || i == n - 1)
                {
                    Vector2 prev = write > 0 ? points[write - 1] : points[n - 1];
                    Vector2 next = points[i + 1 < n ? i + 1 : 0];
                    Vector2 into = cur - prev;
                    Vector2 outOf = next - cur;
                    float outLength = outOf.Length();
                    if (OutlineMath.IsStraight(into, outOf, lengthKnown ? knownLength : into.Length(), outLength))
                    {
                        removed = true;
                        droppedBefore = true;
                        lengthKnown = false;
                        if (write > 0)
                        {
                            neighbourDropped[write - 1] = true;
                        }
                        continue;
                    }
                    lengthKnown = true;
                    knownLength = outLength;
                }
                else
                {
                    lengthKnown = false;
                }
                droppedBefore = false;
                points[write] = cur;
                neighbourDropped[write] = false;
                write++;
            }
            _count = write;
            firstPass = false;
        }
    }
}
