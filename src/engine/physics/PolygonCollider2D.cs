using System.Buffers;
using System.Numerics;

namespace Engine;

/// <summary>
/// A collider made of closed outlines (paths), concave allowed, in either winding. The road replaces its
/// outline every frame: an unchanged outline costs a comparison, a changed one reshapes the existing
/// fixtures in place, so contacts resting on it carry on.
/// </summary>
/// <remarks>
/// A solid outline becomes a loop of edges, each knowing its neighbours, because convex pieces side by
/// side make a rolling ball catch on every joint between them (a hop of a few millimetres each time,
/// enough to resonate at speed). The loop is cleaned of repeated and straight-through corners. A trigger
/// outline, or one on a dynamic body, becomes convex pieces instead, so a body wholly inside it still
/// overlaps it and a moving outline has mass.
/// </remarks>
public sealed class PolygonCollider2D : Collider2D
{
    private readonly List<Vector2[]> _paths = new();
    private readonly List<int> _pathLengths = new();
    // Scratch buffers start empty and come from the shared array pool as they are first needed.
    private Vector2[] _pieceCorners = [];
    private int[] _pieceSizes = [];
    private int _pieceCount;
    private bool _piecesDirty = true;
    private bool _builtAsPieces;
    private Vector2[] _loopPoints = [];
    private Vector2[] _placedLoop = [];
    private Vector2[] _nextPlacedLoop = [];
    // Corners of the one loop the fixtures were last built as, in _placedLoop; -1 when built otherwise.
    private int _placedCount = -1;
    private readonly List<int> _loopLengths = new();
    private bool _pathsInWorldSpace;

    /// <summary>
    /// When set, the outlines are in world units and the collider's own static body stays at the world's
    /// origin whatever its object does, so that an outline kept where it is in the world while its object
    /// moves (the road, which follows the ball) leaves its unchanged edges untouched from build to build.
    /// <see cref="GetPath"/> still reads them in the object's local units, as if given there. It applies to
    /// a collider on no rigidbody, on an object that does not turn or scale; on a rigidbody the outlines
    /// are read in the object's units as usual.
    /// </summary>
    public bool PathsInWorldSpace
    {
        get => _pathsInWorldSpace;
        set
        {
            if (_pathsInWorldSpace != value)
            {
                _pathsInWorldSpace = value;
                ShapeChanged();
            }
        }
    }

    private protected override bool WorldSpaceShape => _pathsInWorldSpace;

    /// <summary>How many outlines the collider has; growing adds empty ones, shrinking drops the last.</summary>
    public int PathCount
    {
        get => _paths.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            while (_paths.Count < value)
            {
                _paths.Add([]);
                _pathLengths.Add(0);
            }
            if (_paths.Count > value)
            {
                _paths.RemoveRange(value, _paths.Count - value);
                _pathLengths.RemoveRange(value, _pathLengths.Count - value);
                ShapeChanged();
            }
        }
    }

    /// <summary>The first outline, in the object's local units; content files set it.</summary>
    [Setting]
    public Vector2[] Points
    {
        get => _paths.Count > 0 ? GetPath(0) : Array.Empty<Vector2>();
        set => SetPath(0, value);
    }

    /// <summary>Replaces one outline; the points are copied, so the caller may reuse its array.</summary>
    public void SetPath(int index, Vector2[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        SetPath(index, points.AsSpan());
    }

    /// <summary>Replaces one outline with the first <paramref name="count"/> points of a reused buffer.</summary>
    public void SetPath(int index, Vector2[] points, int count)
    {
        ArgumentNullException.ThrowIfNull(points);
        SetPath(index, points.AsSpan(0, count));
    }

    /// <summary>Replaces one outline; paths up to the index are added as needed.</summary>
    public void SetPath(int index, ReadOnlySpan<Vector2> points)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (index >= _paths.Count)
        {
            PathCount = index + 1;
        }
        var path = _paths[index];
        int length = _pathLengths[index];
        if (length == points.Length && points.SequenceEqual(path.AsSpan(0, length)))
        {
            return;
        }
        if (path.Length < points.Length)
        {
            path = Grow(path, points.Length, keep: 0);
            _paths[index] = path;
        }
        points.CopyTo(path);
        _pathLengths[index] = points.Length;
        ShapeChanged();
    }

    /// <summary>A copy of one outline, in the object's local units.</summary>
    public Vector2[] GetPath(int index)
    {
        var copy = _paths[index].AsSpan(0, _pathLengths[index]).ToArray();
        if (_pathsInWorldSpace)
        {
            Vector3 at = Transform.Position;
            var origin = new Vector2(at.X, at.Y);
            for (int i = 0; i < copy.Length; i++)
            {
                copy[i] -= origin;
            }
        }
        return copy;
    }

    /// <summary>How many points one outline has.</summary>
    public int GetPathPointCount(int index) => _pathLengths[index];

    private protected override void ReleaseBuffers()
    {
        for (int i = 0; i < _paths.Count; i++)
        {
            GiveBack(_paths[i]);
            _paths[i] = Array.Empty<Vector2>();
            _pathLengths[i] = 0;
        }
        GiveBack(_loopPoints);
        GiveBack(_placedLoop);
        GiveBack(_nextPlacedLoop);
        _nextPlacedLoop = [];
        _placedCount = -1;
        GiveBack(_pieceCorners);
        GiveBack(_pieceSizes);
        _loopPoints = [];
        _placedLoop = [];
        _pieceCorners = [];
        _pieceSizes = [];
        _pieceCount = 0;
        _loopLengths.Clear();
        _piecesDirty = true;
    }

    // Outlines rebuilt every frame grow as they lengthen. Their buffers come from the shared array pool and
    // go back to it when the collider is destroyed, so the next collider of that size (the next run's road)
    // takes them up instead of growing its own.
    private static T[] Grow<T>(T[] old, int needed, int keep)
    {
        var grown = ArrayPool<T>.Shared.Rent(Math.Max(needed, old.Length * 2));
        old.AsSpan(0, keep).CopyTo(grown);
        GiveBack(old);
        return grown;
    }

    // The pool takes arrays of its own sizes, powers of two from 16 up; smaller starting buffers are dropped.
    private static void GiveBack<T>(T[] array)
    {
        if (array.Length >= 16 && BitOperations.IsPow2(array.Length))
        {
            ArrayPool<T>.Shared.Return(array);
        }
    }

    private void ShapeChanged()
    {
        _piecesDirty = true;
        MarkShapeDirty();
    }

    private protected override void BuildFixtures(in ShapeFrame frame)
    {
        bool asPieces = UsesPieces;
        if (_piecesDirty || _builtAsPieces != asPieces)
        {
            if (asPieces)
            {
                Decompose();
            }
            else
            {
                CleanLoops();
            }
            _builtAsPieces = asPieces;
            _piecesDirty = false;
        }
        _placedCount = -1;
        if (!asPieces)
        {
            BuildEdges(frame);
            return;
        }
        Span<Vector2> corners = stackalloc Vector2[ConvexDecomposer.MaxVertices];
        for (int p = 0; p < _pieceCount; p++)
        {
            int size = _pieceSizes[p];
            var piece = corners[..size];
            for (int i = 0; i < size; i++)
            {
                piece[i] = frame.Apply(_pieceCorners[p * ConvexDecomposer.MaxVertices + i] + Offset);
            }
            if (frame.Mirrors)
            {
                piece.Reverse();
            }
            SetPolygon(piece);
        }
    }

    // Edges have no area, so they give a moving body no mass and never collide with other edges.
    private bool UsesPieces => IsTrigger || (AttachedRigidbody is not null && AttachedRigidbody.BodyType == RigidbodyType2D.Dynamic);

    private void BuildEdges(in ShapeFrame frame)
    {
        int start = 0;
        for (int loop = 0; loop < _loopLengths.Count; loop++)
        {
            int n = _loopLengths[loop];
            if (_placedLoop.Length < n)
            {
                _placedLoop = Grow(_placedLoop, n, keep: 0);
            }
            for (int i = 0; i < n; i++)
            {
                _placedLoop[i] = frame.Apply(_loopPoints[start + i] + Offset);
            }
            SetEdgeLoop(_placedLoop.AsSpan(0, n));
            start += n;
        }
        _placedCount = _loopLengths.Count == 1 ? _loopLengths[0] : -1;
    }

    // An outline of one loop built as edges, changed since, is matched against the loop it was: only the
    // edges that differ are reshaped and moved in the broad phase.
    private protected override bool TryReshapeInPlace(PhysicsWorld2D world)
    {
        if (_placedCount < 0 || _builtAsPieces || UsesPieces || _paths.Count != 1)
        {
            return false;
        }
        if (_piecesDirty)
        {
            CleanLoops();
            _piecesDirty = false;
        }
        if (_loopLengths.Count != 1)
        {
            return false;
        }
        int n = _loopLengths[0];
        if (_nextPlacedLoop.Length < n)
        {
            _nextPlacedLoop = Grow(_nextPlacedLoop, n, keep: 0);
        }
        var frame = BuiltFrame;
        for (int i = 0; i < n; i++)
        {
            _nextPlacedLoop[i] = frame.Apply(_loopPoints[i] + Offset);
        }
        if (!ReshapeEdgeLoop(_placedLoop.AsSpan(0, _placedCount), _nextPlacedLoop.AsSpan(0, n)))
        {
            return false;
        }
        (_placedLoop, _nextPlacedLoop) = (_nextPlacedLoop, _placedLoop);
        _placedCount = n;
        return true;
    }

    private void CleanLoops()
    {
        var decomposer = World.Decomposer;
        _loopLengths.Clear();
        int total = 0;
        for (int path = 0; path < _paths.Count; path++)
        {
            var loop = decomposer.CleanOutline(_paths[path].AsSpan(0, _pathLengths[path]));
            if (total + loop.Length > _loopPoints.Length)
            {
                _loopPoints = Grow(_loopPoints, total + loop.Length, keep: total);
            }
            loop.CopyTo(_loopPoints.AsSpan(total));
            total += loop.Length;
            _loopLengths.Add(loop.Length);
        }
    }

    private void Decompose()
    {
        var decomposer = World.Decomposer;
        _pieceCount = 0;
        for (int path = 0; path < _paths.Count; path++)
        {
            int pieces = decomposer.Decompose(_paths[path].AsSpan(0, _pathLengths[path]));
            if (_pieceCount + pieces > _pieceSizes.Length)
            {
                _pieceSizes = Grow(_pieceSizes, _pieceCount + pieces, keep: _pieceCount);
                _pieceCorners = Grow(_pieceCorners, _pieceSizes.Length * ConvexDecomposer.MaxVertices, keep: _pieceCount * ConvexDecomposer.MaxVertices);
            }
            for (int i = 0; i < pieces; i++)
            {
                var corners = decomposer.GetPiece(i);
                corners.CopyTo(_pieceCorners.AsSpan(_pieceCount * ConvexDecomposer.MaxVertices));
                _pieceSizes[_pieceCount++] = corners.Length;
            }
        }
    }
}
