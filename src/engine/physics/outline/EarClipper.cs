/*
 * Walks the outline as a ring of corner indices linked through _prev and _next, cutting one ear at
 * a time until three corners remain. Clip stores the caller's array and the output list, then
 * EarClip finds ears with IsEar and hands each triangle to AddTriangle. That grows a pending piece
 * held as indices in _pieceIndices, and FlushIndexPiece copies its corners to the output once a
 * triangle will not merge, and again at the end. The points themselves are only read.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Ear-clips any simple outline into triangles and merges each into the piece before it while the union
/// stays convex. Quadratic, so it serves only outlines the slabs cannot take.
/// </summary>
internal sealed class EarClipper
{
    private Vector2[] _points = Array.Empty<Vector2>();
    private ConvexPieces _pieces = null!;
    private int[] _prev = new int[64];
    private int[] _next = new int[64];
    /// <summary>
    /// The pending piece, counter-clockwise; _pieceIndexCount is 0 or from 3 to MaxVertices.
    /// </summary>
    private readonly int[] _pieceIndices = new int[ConvexDecomposer.MaxVertices];
    private int _pieceIndexCount;

    /// <summary>Adds the pieces of a counter-clockwise outline of at least three corners.</summary>
    public void Clip(Vector2[] points, int count, ConvexPieces pieces)
    {
        _points = points;
        _pieces = pieces;
        EarClip(count);
    }

    private void EarClip(int n)
    {
        OutlineMath.EnsureCapacity(ref _prev, n);
        OutlineMath.EnsureCapacity(ref _next, n);
        for (int i = 0; i < n; i++)
        {
            _prev[i] = (i + n - 1) % n;
            _next[i] = (i + 1) % n;
        }
        _pieceIndexCount = 0;
        int remaining = n;
        int current = 0;
        int misses = 0;
        while (remaining > 3)
        {
            int p = _prev[current];
            int q = _next[current];
            if (IsEar(p, current, q, remaining))
            {
                AddTriangle(p, current, q);
                Unlink(current);
                remaining--;
                // Cutting the ear changed the turn at both neighbours, so the search steps back to
                // p, and the miss count starts over.
                current = p;
                misses = 0;
                continue;
            }
            current = q;
            // Misses pass the remaining count only after every corner left has been refused since
            // the last cut.
            if (++misses > remaining)
            {
                // No ear means the outline crosses itself; clip its most convex corner so the
                // collider stays as solid as the bad outline allows instead of failing the frame.
                current = MostConvexCorner(current, remaining);
                // A corner that does not turn left is unlinked without a triangle, so the loop
                // still shrinks the ring and ends.
                if (Corner(_prev[current], current, _next[current]) > 0f)
                {
                    AddTriangle(_prev[current], current, _next[current]);
                }
                int back = _prev[current];
                Unlink(current);
                remaining--;
                current = back;
                misses = 0;
            }
        }
        int last = current;
        if (Corner(_prev[last], last, _next[last]) > 0f)
        {
            AddTriangle(_prev[last], last, _next[last]);
        }
        FlushIndexPiece();
    }

    private void Unlink(int index)
    {
        _next[_prev[index]] = _next[index];
        _prev[_next[index]] = _prev[index];
    }

    /// <summary>
    /// Twice the signed area of triangle a, b, c: positive for a left turn, which is a convex
    /// corner on a counter-clockwise outline.
    /// </summary>
    private float Corner(int a, int b, int c) => OutlineMath.Cross(_points[b] - _points[a], _points[c] - _points[b]);

    private int MostConvexCorner(int from, int remaining)
    {
        int best = from;
        float bestTurn = float.NegativeInfinity;
        int index = from;
        for (int i = 0; i < remaining; i++)
        {
            float turn = Corner(_prev[index], index, _next[index]);
            if (turn > bestTurn)
            {
                bestTurn = turn;
                best = index;
            }
            index = _next[index];
        }
        return best;
    }

    private bool IsEar(int a, int b, int c, int remaining)
    {
        if (Corner(a, b, c) <= OutlineMath.Epsilon * OutlineMath.Epsilon)
        {
            return false;
        }
        Vector2 pa = _points[a];
        Vector2 pb = _points[b];
        Vector2 pc = _points[c];
        // Starting past c and taking remaining - 3 steps visits the ring's other corners and stops
        // before a.
        int index = _next[c];
        for (int i = 0; i < remaining - 3; i++)
        {
            // Convexity is judged on the current links, since earlier cuts change it. InTriangle
            // counts the border as inside, so a reflex or straight corner touching the triangle
            // also blocks the ear.
            if (Corner(_prev[index], index, _next[index]) <= 0f && InTriangle(_points[index], pa, pb, pc))
            {
                return false;
            }
            index = _next[index];
        }
        return true;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        OutlineMath.Cross(b - a, p - a) >= 0f && OutlineMath.Cross(c - b, p - b) >= 0f && OutlineMath.Cross(a - c, p - c) >= 0f;

    // Grows the current piece by the triangle when it shares an edge with it and the union stays convex.
    private void AddTriangle(int a, int b, int c)
    {
        if (_pieceIndexCount > 0 && _pieceIndexCount < ConvexDecomposer.MaxVertices && TryMergeTriangle(a, b, c))
        {
            return;
        }
        FlushIndexPiece();
        _pieceIndices[0] = a;
        _pieceIndices[1] = b;
        _pieceIndices[2] = c;
        _pieceIndexCount = 3;
    }

    private bool TryMergeTriangle(int a, int b, int c)
    {
        int n = _pieceIndexCount;
        for (int k = 0; k < n; k++)
        {
            int u = _pieceIndices[k];
            int v = _pieceIndices[(k + 1) % n];
            // Both windings are counter-clockwise, so a shared edge runs u to v in the piece and v
            // to u in the triangle; w is the triangle's third corner. For a square, piece 3, 0, 1
            // and triangle 2, 3, 1 share edge 1 to 3, so w is 2 and the piece becomes 3, 0, 1, 2.
            int w = (u == b && v == a) ? c : (u == c && v == b) ? a : (u == a && v == c) ? b : -1;
            if (w < 0)
            {
                continue;
            }
            int beforeU = _pieceIndices[(k + n - 1) % n];
            int afterV = _pieceIndices[(k + 2) % n];
            // Only the turns at u, w and v differ after the insertion, so these three decide
            // convexity; a zero turn is allowed.
            if (Corner(beforeU, u, w) < 0f || Corner(u, w, v) < 0f || Corner(w, v, afterV) < 0f)
            {
                return false;
            }
            // Shifts the corners after u up one place to open a slot for w; AddTriangle's check
            // against MaxVertices guarantees the room.
            for (int i = n; i > k + 1; i--)
            {
                _pieceIndices[i] = _pieceIndices[i - 1];
            }
            _pieceIndices[k + 1] = w;
            _pieceIndexCount = n + 1;
            return true;
        }
        return false;
    }

    private void FlushIndexPiece()
    {
        if (_pieceIndexCount < 3)
        {
            _pieceIndexCount = 0;
            return;
        }
        // A stack buffer is enough because ConvexPieces.Add copies the corners.
        Span<Vector2> corners = stackalloc Vector2[ConvexDecomposer.MaxVertices];
        for (int i = 0; i < _pieceIndexCount; i++)
        {
            corners[i] = _points[_pieceIndices[i]];
        }
        _pieces.Add(corners[.._pieceIndexCount]);
        _pieceIndexCount = 0;
    }
}
