using Raylib_cs;

namespace Desktop;

/// <summary>
/// A vertex array on the GPU, with or without 16-bit indices, that is refilled in place and only
/// reallocated, at twice the size, when a fill no longer fits, so meshes rebuilt every frame do not rebuild
/// their buffers every frame.
/// </summary>
internal sealed unsafe class GpuBuffer : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const int MinCapacity = 64;

    private uint _vao;
    private uint _vbo;
    private uint _ebo;

    /// <summary>Vertices the GPU buffer holds room for.</summary>
    public int Capacity { get; private set; }

    /// <summary>Vertices filled by the last upload.</summary>
    public int Count { get; private set; }

    /// <summary>Indices the GPU buffer holds room for; 0 while it has drawn only triangle lists.</summary>
    public int IndexCapacity { get; private set; }

    /// <summary>Indices filled by the last upload; 0 when it was a triangle list.</summary>
    public int IndexCount { get; private set; }

    /// <summary>How often the GPU buffer was (re)allocated.</summary>
    public int Allocations { get; private set; }

    /// <summary>How often vertices were sent to the GPU.</summary>
    public int Uploads { get; private set; }

    /// <summary>Fills the buffer with a triangle list: three vertices a triangle.</summary>
    public void Upload(ReadOnlySpan<GpuVertex> vertices)
    {
        if (vertices.Length > Capacity)
        {
            Grow(vertices.Length, IndexCapacity);
        }
        Count = vertices.Length;
        IndexCount = 0;
        if (vertices.Length == 0)
        {
            return;
        }
        Uploads++;
        fixed (GpuVertex* data = vertices)
        {
            Rlgl.UpdateVertexBuffer(_vbo, data, vertices.Length * GpuVertex.Size, 0);
        }
    }

    /// <summary>Fills the buffer with vertices and the triangles that index them, three indices a triangle.</summary>
    public void Upload(ReadOnlySpan<GpuVertex> vertices, ReadOnlySpan<ushort> indices)
    {
        if (vertices.Length > Capacity || indices.Length > IndexCapacity)
        {
            Grow(vertices.Length, indices.Length);
        }
        Count = vertices.Length;
        IndexCount = indices.Length;
        if (vertices.Length == 0 || indices.Length == 0)
        {
            Count = 0;
            IndexCount = 0;
            return;
        }
        Uploads++;
        fixed (GpuVertex* data = vertices)
        {
            Rlgl.UpdateVertexBuffer(_vbo, data, vertices.Length * GpuVertex.Size, 0);
        }
        // The element buffer binding belongs to whichever vertex array is bound, so this one is bound for it.
        Rlgl.EnableVertexArray(_vao);
        fixed (ushort* data = indices)
        {
            Rlgl.UpdateVertexBufferElements(_ebo, data, indices.Length * sizeof(ushort), 0);
        }
        Rlgl.DisableVertexArray();
    }

    /// <summary>Draws the uploaded vertices as a triangle list with whatever shader is enabled.</summary>
    public void Draw()
    {
        if (Count == 0)
        {
            return;
        }
        Rlgl.EnableVertexArray(_vao);
        if (IndexCount > 0)
        {
            Rlgl.DrawVertexArrayElements(0, IndexCount, null);
        }
        else
        {
            Rlgl.DrawVertexArray(0, Count);
        }
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        Release();
        Capacity = 0;
        Count = 0;
        IndexCapacity = 0;
        IndexCount = 0;
    }

    private static int Room(int current, int needed)
    {
        int capacity = Math.Max(MinCapacity, current);
        while (capacity < needed)
        {
            capacity *= 2;
        }
        return capacity;
    }

    private void Grow(int vertices, int indices)
    {
        Release();
        Capacity = Room(Capacity, vertices);
        IndexCapacity = indices > 0 ? Room(IndexCapacity, indices) : 0;
        Allocations++;
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, Capacity * GpuVertex.Size, true);
        if (IndexCapacity > 0)
        {
            // Bound while the vertex array is, so the array remembers it.
            _ebo = Rlgl.LoadVertexBufferElement(null, IndexCapacity * sizeof(ushort), true);
        }
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, GpuVertex.Size, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, GpuVertex.Size, 12);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(2, 3, GlFloat, false, GpuVertex.Size, 20);
        Rlgl.EnableVertexAttribute(2);
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, GpuVertex.Size, 32);
        Rlgl.EnableVertexAttribute(3);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    private void Release()
    {
        if (_ebo != 0)
        {
            Rlgl.UnloadVertexBuffer(_ebo);
            _ebo = 0;
        }
        if (_vbo != 0)
        {
            Rlgl.UnloadVertexBuffer(_vbo);
            _vbo = 0;
        }
        if (_vao != 0)
        {
            Rlgl.UnloadVertexArray(_vao);
            _vao = 0;
        }
    }
}
