/*
 * Splits an outline into convex pieces by sweeping left to right between two chains of corners,
 * lower and upper, that both start at the leftmost corner. TryDecompose runs TrySlabs, which walks
 * the chains, merges their x values into cuts and measures both chains at each slab's two sides.
 * AddSlab then grows the open piece by that slab, or flushes the piece to the output and opens
 * another. When transposed, the work happens in swapped coordinates until FlushSlabPiece swaps
 * them back. The buffers are fields reused between calls, so an instance can serve just one call
 * at a time.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Cuts an outline that is monotone along x (or, with the axes swapped, along y) into vertical slabs between
/// its corners and merges neighbouring slabs while the union stays convex. Linear in the corner count, and
/// the same outline always gives the same pieces in the same order.
/// </summary>
internal sealed class MonotoneSlabs
{
    private Vector2[] _points = Array.Empty<Vector2>();
    private int _count;
    private ConvexPieces _pieces = null!;
    /// <summary>
    /// Chains hold swept coordinates, already swapped when transposed. Entries past _lowerCount and
    /// _upperCount are leftovers from earlier calls.
    /// </summary>
    private Vector2[] _lowerChain = new Vector2[64];
    private Vector2[] _upperChain = new Vector2[64];
    private float[] _cuts = new float[128];
    private int _lowerCount;
    private int _upperCount;

    /// <summary>
    /// The open piece, both chains stored left to right. A lower count of 0 means no piece is open;
    /// otherwise each chain has at least two corners.
    /// </summary>
    private readonly Vector2[] _pieceLower = new Vector2[ConvexDecomposer.MaxVertices];
    private readonly Vector2[] _pieceUpper = new Vector2[ConvexDecomposer.MaxVertices];
    private int _pieceLowerCount;
    private int _pieceUpperCount;

    /// <summary>Adds the outline's pieces, or returns false (adding none) when it is not monotone that way.</summary>
    public bool TryDecompose(Vector2[] points, int count, bool transposed, ConvexPieces pieces)
    {
        _points = points;
        _count = count;
        _pieces = pieces;
        int before = pieces.Count;
        if (TrySlabs(transposed))
        {
            return true;
        }
        // Pieces flushed before a later slab failed are already in the output, so cutting back to
        // the old count is what makes a failure add nothing.
        pieces.Truncate(before);
        return false;
    }

    private Vector2 Uv(int index, bool transposed)
    {
        Vector2 p = _points[index];
        return transposed ? new Vector2(p.Y, p.X) : p;
    }

    private bool TrySlabs(bool transposed)
    {
        int n = _count;
        int start = 0;
        for (int i = 1; i < n; i++)
        {
            Vector2 p = Uv(i, transposed);
            Vector2 s = Uv(start, transposed);
            // Ties on x go to the lower corner, so a vertical left edge gives the same start
            // wherever the corner list begins.
            if (p.X < s.X || (p.X == s.X && p.Y < s.Y))
            {
                start = i;
            }
        }

        // Swapping the axes mirrors the outline, so the lower chain is then found walking backwards.
        int lowerStep = transposed ? n - 1 : 1;
        OutlineMath.EnsureCapacity(ref _lowerChain, n + 1);
        OutlineMath.EnsureCapacity(ref _upperChain, n + 1);
        _lowerCount = WalkChain(start, lowerStep, transposed, _lowerChain);
        // The opposite direction to the lower walk. This expects a counterclockwise outline (y
        // up); a clockwise one puts the chains the wrong way round and fails the height test
        // below.
        _upperCount = WalkChain(start, n - lowerStep, transposed, _upperChain);
        // Both walks count the start corner, so together they reach at most the sum minus one
        // different corners. Below n + 1, some corner was reached by neither walk, because the
        // outline doubles back in x.
        if (_lowerCount + _upperCount < n + 1)
        {
            return false;
        }

        int cutCount = MergeCuts();
        int lowerCursor = 0;
        int upperCursor = 0;
        _pieceLowerCount = 0;
        _pieceUpperCount = 0;
        for (int k = 0; k + 1 < cutCount; k++)
        {
            float a = _cuts[k];
            float b = _cuts[k + 1];
            float lowLeft = RightLimit(_lowerChain, _lowerCount, ref lowerCursor, a);
            float upLeft = RightLimit(_upperChain, _upperCount, ref upperCursor, a);
            // LeftLimit may move on to a corner beyond b. It works on copies, since RightLimit for
            // the next slab must still find the corner before that one to interpolate from.
            int lowerAt = lowerCursor;
            int upperAt = upperCursor;
            float lowRight = LeftLimit(_lowerChain, _lowerCount, ref lowerAt, b);
            float upRight = LeftLimit(_upperChain, _upperCount, ref upperAt, b);
            // The upper chain has dropped below the lower one, so the region between them is not
            // the outline's inside.
            if (upLeft < lowLeft - OutlineMath.Epsilon || upRight < lowRight - OutlineMath.Epsilon)
            {
                return false;
            }
            // A slab with no height at either side has no area and ends the open piece, so nothing
            // is joined across the gap.
            if (upLeft - lowLeft <= OutlineMath.Epsilon && upRight - lowRight <= OutlineMath.Epsilon)
            {
                FlushSlabPiece(transposed);
                continue;
            }
            AddSlab(new Vector2(a, lowLeft), new Vector2(b, lowRight), new Vector2(a, upLeft), new Vector2(b, upRight), transposed);
        }
        FlushSlabPiece(transposed);
        return true;
    }

    /// <summary>
    /// Collects corners until x would decrease. Equal x is kept, so vertical edges belong to the
    /// chain: on a counterclockwise unit square the lower walk also climbs the right edge, and the
    /// upper walk also descends it. LeftLimit and RightLimit pick the right corner from such runs.
    /// </summary>
    private int WalkChain(int start, int step, bool transposed, Vector2[] chain)
    {
        int n = _count;
        int count = 0;
        int index = start;
        chain[count++] = Uv(index, transposed);
        for (int walked = 1; walked < n; walked++)
        {
            // A step of n - 1 goes one corner back without a negative index: with n = 5, index 2
            // leads to 6 % 5 = 1.
            int next = (index + step) % n;
            Vector2 p = Uv(next, transposed);
            if (p.X < chain[count - 1].X)
            {
                break;
            }
            chain[count++] = p;
            index = next;
        }
        return count;
    }

    private int MergeCuts()
    {
        OutlineMath.EnsureCapacity(ref _cuts, _lowerCount + _upperCount);
        int count = 0;
        int i = 0;
        int j = 0;
        while (i < _lowerCount || j < _upperCount)
        {
            float u;
            if (j >= _upperCount || (i < _lowerCount && _lowerChain[i].X <= _upperChain[j].X))
            {
                u = _lowerChain[i++].X;
            }
            else
            {
                u = _upperChain[j++].X;
            }
            // Compared with the last cut kept, not the last value read, so neighbouring cuts stay
            // more than Epsilon apart and no slab has zero width.
            if (count == 0 || u - _cuts[count - 1] > OutlineMath.Epsilon)
            {
                _cuts[count++] = u;
            }
        }
        return count;
    }

    // The chain's height just left of u: at a vertical step, the first corner there.
    private static float LeftLimit(Vector2[] chain, int count, ref int cursor, float u)
    {
        // Stops at the first corner not left of u. For the chain (0,0), (2,0), (2,1), (4,1) at u =
        // 2 that is (2,0), height 0, where RightLimit gives 1.
        while (cursor < count - 1 && chain[cursor].X < u - OutlineMath.Epsilon)
        {
            cursor++;
        }
        if (chain[cursor].X <= u + OutlineMath.Epsilon || cursor == 0)
        {
            return chain[cursor].Y;
        }
        return Interpolate(chain[cursor - 1], chain[cursor], u);
    }

    // The chain's height just right of u: at a vertical step, the last corner there.
    private static float RightLimit(Vector2[] chain, int count, ref int cursor, float u)
    {
        // Steps over each corner up to u, ending on the last one. The cursor only moves forward,
        // so calls must come with rising u.
        while (cursor < count - 1 && chain[cursor + 1].X <= u + OutlineMath.Epsilon)
        {
            cursor++;
        }
        if (chain[cursor].X >= u - OutlineMath.Epsilon || cursor == count - 1)
        {
            return chain[cursor].Y;
        }
        return Interpolate(chain[cursor], chain[cursor + 1], u);
    }

    private static float Interpolate(Vector2 a, Vector2 b, float u)
    {
        float span = b.X - a.X;
        // A nearly vertical edge has no usable slope, so its far end is taken instead of dividing
        // by almost zero.
        return span <= OutlineMath.Epsilon ? b.Y : a.Y + (b.Y - a.Y) * (u - a.X) / span;
    }

    private void AddSlab(Vector2 lowLeft, Vector2 lowRight, Vector2 upLeft, Vector2 upRight, bool transposed)
    {
        // A failed extension leaves the piece's arrays and counts untouched, so the piece flushed
        // here is the one from before this slab.
        if (_pieceLowerCount > 0 && !TryExtendPiece(lowLeft, lowRight, upLeft, upRight))
        {
            FlushSlabPiece(transposed);
        }
        if (_pieceLowerCount == 0)
        {
            _pieceLower[0] = lowLeft;
            _pieceLower[1] = lowRight;
            _pieceUpper[0] = upLeft;
            _pieceUpper[1] = upRight;
            _pieceLowerCount = 2;
            _pieceUpperCount = 2;
        }
    }

    private bool TryExtendPiece(Vector2 lowLeft, Vector2 lowRight, Vector2 upLeft, Vector2 upRight)
    {
        // A slab that starts from a point would make the piece touch itself there.
        if (upLeft.Y - lowLeft.Y <= OutlineMath.Epsilon)
        {
            return false;
        }
        Span<Vector2> lower = stackalloc Vector2[ConvexDecomposer.MaxVertices + 2];
        Span<Vector2> upper = stackalloc Vector2[ConvexDecomposer.MaxVertices + 2];
        int lowerCount = Extend(_pieceLower, _pieceLowerCount, lowLeft, lowRight, lower, turnSign: 1f);
        int upperCount = Extend(_pieceUpper, _pieceUpperCount, upLeft, upRight, upper, turnSign: -1f);
        if (lowerCount < 0 || upperCount < 0)
        {
            return false;
        }
        // The limit applies to the closed polygon. Where the chains meet in a point at either end,
        // that corner is in both counts and is taken off once.
        int corners = lowerCount + upperCount;
        if (Vector2.DistanceSquared(lower[0], upper[0]) <= OutlineMath.Epsilon * OutlineMath.Epsilon)
        {
            corners--;
        }
        if (Vector2.DistanceSquared(lower[lowerCount - 1], upper[upperCount - 1]) <= OutlineMath.Epsilon * OutlineMath.Epsilon)
        {
            corners--;
        }
        if (corners > ConvexDecomposer.MaxVertices)
        {
            return false;
        }
        lower[..lowerCount].CopyTo(_pieceLower);
        upper[..upperCount].CopyTo(_pieceUpper);
        _pieceLowerCount = lowerCount;
        _pieceUpperCount = upperCount;
        return true;
    }

    // Appends a slab's edge to one chain of the piece; -1 when the chain would stop being convex.
    // The lower chain must turn left going right (turnSign 1), the upper chain right (turnSign -1).
    private static int Extend(Vector2[] chain, int count, Vector2 left, Vector2 right, Span<Vector2> result, float turnSign)
    {
        chain.AsSpan(0, count).CopyTo(result);
        int n = count;
        if (Vector2.DistanceSquared(result[n - 1], left) > OutlineMath.Epsilon * OutlineMath.Epsilon)
        {
            result[n++] = left;
        }
        result[n++] = right;
        // Only joints touched by the new edge need testing. A vertical step between slabs adds two
        // joints that turn opposite ways, so one of them fails and the piece ends there.
        for (int i = count - 1; i < n - 1; i++)
        {
            if (i < 1)
            {
                continue;
            }
            Vector2 e1 = result[i] - result[i - 1];
            Vector2 e2 = result[i + 1] - result[i];
            float turn = OutlineMath.Cross(e1, e2) * turnSign;
            // The lengths scale the cross product to a sine. On a lower chain (0,0), (1,0), going
            // on to (2,1) gives +1 and passes; going on to (2,-1) gives -1 and fails.
            if (turn < -OutlineMath.StraightSine * e1.Length() * e2.Length())
            {
                return -1;
            }
        }
        // Straight joints would only add corners; drop them so long flat runs stay one piece.
        int write = 1;
        // Compacts in place: write never passes i, so corners still to be read are intact. Both
        // end corners are kept.
        for (int i = 1; i < n - 1; i++)
        {
            if (!OutlineMath.IsStraight(result[write - 1], result[i], result[i + 1]))
            {
                result[write++] = result[i];
            }
        }
        result[write++] = result[n - 1];
        return write > ConvexDecomposer.MaxVertices ? -1 : write;
    }

    private void FlushSlabPiece(bool transposed)
    {
        if (_pieceLowerCount == 0)
        {
            return;
        }
        Span<Vector2> corners = stackalloc Vector2[ConvexDecomposer.MaxVertices * 2];
        int n = 0;
        for (int i = 0; i < _pieceLowerCount; i++)
        {
            corners[n++] = _pieceLower[i];
        }
        // Going back along the upper chain closes the loop counterclockwise. Corners that repeat
        // the previous one, or the first one at the close, are skipped, so a slab that starts in a
        // point becomes a triangle.
        for (int i = _pieceUpperCount - 1; i >= 0; i--)
        {
            Vector2 p = _pieceUpper[i];
            if (Vector2.DistanceSquared(corners[n - 1], p) > OutlineMath.Epsilon * OutlineMath.Epsilon && (i > 0 || Vector2.DistanceSquared(corners[0], p) > OutlineMath.Epsilon * OutlineMath.Epsilon))
            {
                corners[n++] = p;
            }
        }
        _pieceLowerCount = 0;
        _pieceUpperCount = 0;
        if (n < 3)
        {
            return;
        }
        if (transposed)
        {
            for (int i = 0; i < n; i++)
            {
                corners[i] = new Vector2(corners[i].Y, corners[i].X);
            }
            // Swapping x and y mirrors the piece and flips its winding; reversing the order makes
            // it counterclockwise again.
            corners[..n].Reverse();
        }
        _pieces.Add(corners[..n]);
    }
}
