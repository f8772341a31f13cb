namespace Desktop;

/// <summary>One CPU-side vertex array and one index array, reused for every upload and grown when a fill needs more room.</summary>
internal sealed class VertexStaging
{
    private GpuVertex[] _vertices = new GpuVertex[1024];
    private ushort[] _indices = new ushort[1024];

    /// <summary>Room for <paramref name="count"/> indices; what is already there stays, so a batch can be built up.</summary>
    public Span<ushort> GetIndices(int count)
    {
        if (_indices.Length < count)
        {
            Array.Resize(ref _indices, Math.Max(count, _indices.Length * 2));
        }
        return _indices.AsSpan(0, count);
    }

    /// <summary>Room for <paramref name="count"/> vertices; what is already there stays, so a batch can be built up.</summary>
    public Span<GpuVertex> Get(int count)
    {
        if (_vertices.Length < count)
        {
            Array.Resize(ref _vertices, Math.Max(count, _vertices.Length * 2));
        }
        return _vertices.AsSpan(0, count);
    }
}
