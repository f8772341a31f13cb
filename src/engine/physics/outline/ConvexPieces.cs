using System.Numerics;

namespace Engine;

/// <summary>A growable list of convex pieces, each up to <see cref="ConvexDecomposer.MaxVertices"/> corners, kept between uses.</summary>
internal sealed class ConvexPieces
{
    private Vector2[] _corners = new Vector2[ConvexDecomposer.MaxVertices * 16];
    private int[] _sizes = new int[16];

    public int Count { get; private set; }

    public ReadOnlySpan<Vector2> this[int index] => new(_corners, index * ConvexDecomposer.MaxVertices, _sizes[index]);

    public void Clear() => Count = 0;

    /// <summary>Drops the pieces from the index on.</summary>
    public void Truncate(int count) => Count = Math.Min(Count, count);

    public void Add(ReadOnlySpan<Vector2> corners)
    {
        if (Count == _sizes.Length)
        {
            Array.Resize(ref _sizes, Count * 2);
            Array.Resize(ref _corners, Count * 2 * ConvexDecomposer.MaxVertices);
        }
        corners.CopyTo(_corners.AsSpan(Count * ConvexDecomposer.MaxVertices));
        _sizes[Count++] = corners.Length;
    }
}
