using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// A vertex array on the GPU that is refilled in place and only reallocated, at twice the size, when a
/// fill no longer fits, so meshes rebuilt every frame do not rebuild their buffers every frame.
/// </summary>
internal sealed unsafe class GpuBuffer : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const int MinCapacity = 64;

    private uint _vao;
    private uint _vbo;

    /// <summary>Vertices the GPU buffer holds room for.</summary>
    public int Capacity { get; private set; }

    /// <summary>Vertices filled by the last upload.</summary>
    public int Count { get; private set; }

    /// <summary>How often the GPU buffer was (re)allocated.</summary>
    public int Allocations { get; private set; }

    /// <summary>How often vertices were sent to the GPU.</summary>
    public int Uploads { get; private set; }

    public void Upload(ReadOnlySpan<GpuVertex> vertices)
    {
        if (vertices.Length > Capacity)
        {
            Grow(vertices.Length);
        }
        Count = vertices.Length;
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

    /// <summary>Draws the uploaded vertices as a triangle list with whatever shader is enabled.</summary>
    public void Draw()
    {
        if (Count == 0)
        {
            return;
        }
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArray(0, Count);
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        Release();
        Capacity = 0;
        Count = 0;
    }

    private void Grow(int needed)
    {
        Release();
        int capacity = Math.Max(MinCapacity, Capacity);
        while (capacity < needed)
        {
            capacity *= 2;
        }
        Capacity = capacity;
        Allocations++;
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, capacity * GpuVertex.Size, true);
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
