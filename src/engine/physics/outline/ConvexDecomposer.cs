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

        bool removed = true;
        while (removed && _count >= 3)
        {
            removed = false;
            int write = 0;
            for (int i = 0; i < _count; i++)
            {
                Vector2 prev = write > 0 ? _points[write - 1] : _points[_count - 1];
                Vector2 next = _points[(i + 1) % _count];
                if (OutlineMath.IsStraight(prev, _points[i], next))
                {
                    removed = true;
                    continue;
                }
                _points[write++] = _points[i];
            }
            _count = write;
        }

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
}
