using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine;

/// <summary>
/// Triangle geometry: vertices, clockwise triangles (seen from the visible side), texture coordinates,
/// optional vertex colours, normals and tangents. Buffers are kept between rebuilds so a mesh refilled
/// every frame allocates nothing once its buffers are big enough; <see cref="Version"/> tells the renderer
/// when to upload again.
/// </summary>
/// <remarks>
/// Normals and tangents asked for are worked out when first read, from the geometry as it stood when they
/// were asked for: a mesh rebuilt every frame whose tangents nothing draws never pays for them.
/// </remarks>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector4[] _tangents = Array.Empty<Vector4>();
    private Vector3[] _bitangentSums = Array.Empty<Vector3>();
    private int _vertexCount;
    private int _indexCount;
    private int _uvCount;
    private int _colorCount;
    private int _normalCount;
    private int _tangentCount;
    private bool _normalsPending;
    private bool _tangentsPending;
    private Bounds _bounds;

    public Mesh(string name = "")
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>Bumped by every change, so a renderer can tell when its uploaded copy is stale.</summary>
    public int Version { get; private set; }

    /// <summary>Shared meshes (the primitives) refuse changes, since every user would see them.</summary>
    public bool IsReadOnly { get; private set; }

    public int VertexCount => _vertexCount;

    /// <summary>Number of triangle indices (three per triangle).</summary>
    public int IndexCount => _indexCount;

    public ReadOnlySpan<Vector3> VertexSpan => new(_vertices, 0, _vertexCount);
    public ReadOnlySpan<int> TriangleSpan => new(_triangles, 0, _indexCount);
    public ReadOnlySpan<Vector2> UVSpan => new(_uvs, 0, _uvCount);
    public ReadOnlySpan<Color> ColorSpan => new(_colors, 0, _colorCount);
    public ReadOnlySpan<Vector3> NormalSpan
    {
        get
        {
            ResolveNormals();
            return new(_normals, 0, _normalCount);
        }
    }

    /// <summary>Tangents with the bitangent's handedness in w.</summary>
    public ReadOnlySpan<Vector4> TangentSpan
    {
        get
        {
            ResolveTangents();
            return new(_tangents, 0, _tangentCount);
        }
    }

    /// <summary>Copies of the vertices; setting copies in. Hot paths use <see cref="VertexSpan"/> and <see cref="SetVertices(ReadOnlySpan{Vector3})"/>.</summary>
    public Vector3[] Vertices
    {
        get => VertexSpan.ToArray();
        set => SetVertices(value);
    }

    public int[] Triangles
    {
        get => TriangleSpan.ToArray();
        set => SetTriangles(value);
    }

    /// <summary>Texture coordinates of channel 0, one per vertex.</summary>
    public Vector2[] UV
    {
        get => UVSpan.ToArray();
        set => SetUVs(value);
    }

    public Color[] Colors
    {
        get => ColorSpan.ToArray();
        set => SetColors(value);
    }

    public Vector3[] Normals
    {
        get => NormalSpan.ToArray();
        set => SetNormals(value);
    }

    /// <summary>Local-space box around the vertices; kept up to date whenever the vertices change.</summary>
    public Bounds Bounds => _bounds;

    public void SetVertices(Vector3[] vertices) => SetVertices(vertices.AsSpan());
    public void SetVertices(Vector3[] vertices, int count) => SetVertices(vertices.AsSpan(0, count));
    public void SetVertices(List<Vector3> vertices) => SetVertices(CollectionsMarshal.AsSpan(vertices));

    /// <summary>Replaces the vertices; texture coordinates, colours, normals and tangents of another length are dropped.</summary>
    [OverloadResolutionPriority(1)]
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        CheckWritable();
        ResolvePending();
        Copy(vertices, ref _vertices, ref _vertexCount);
        if (_uvCount != _vertexCount)
        {
            _uvCount = 0;
        }
        if (_colorCount != _vertexCount)
        {
            _colorCount = 0;
        }
        if (_normalCount != _vertexCount)
        {
            _normalCount = 0;
        }
        if (_tangentCount != _vertexCount)
        {
            _tangentCount = 0;
        }
        CalculateBounds();
        Version++;
    }

    public void SetTriangles(int[] triangles) => SetTriangles(triangles.AsSpan());
    public void SetTriangles(int[] triangles, int count) => SetTriangles(triangles.AsSpan(0, count));
    public void SetTriangles(List<int> triangles) => SetTriangles(CollectionsMarshal.AsSpan(triangles));

    /// <summary>Replaces the triangles: three indices each, every one naming an existing vertex.</summary>
    [OverloadResolutionPriority(1)]
    public void SetTriangles(ReadOnlySpan<int> triangles)
    {
        CheckWritable();
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{Name}': {triangles.Length} triangle indices is not a multiple of 3.", nameof(triangles));
        }
        int outside = _vertexCount > 0 ? triangles.IndexOfAnyExceptInRange(0, _vertexCount - 1) : (triangles.IsEmpty ? -1 : 0);
        if (outside >= 0)
        {
            throw new ArgumentException(
                $"Mesh '{Name}': triangle index {outside} is {triangles[outside]}, but the mesh has {_vertexCount} vertices; set the vertices first.",
                nameof(triangles));
        }
        ResolvePending();
        Copy(triangles, ref _triangles, ref _indexCount);
        Version++;
    }

    public void SetUVs(Vector2[] uvs) => SetUVs(uvs.AsSpan());
    public void SetUVs(Vector2[] uvs, int count) => SetUVs(uvs.AsSpan(0, count));
    public void SetUVs(List<Vector2> uvs) => SetUVs(CollectionsMarshal.AsSpan(uvs));

    [OverloadResolutionPriority(1)]
    public void SetUVs(ReadOnlySpan<Vector2> uvs)
    {
        CheckWritable();
        CheckPerVertex(uvs.Length, "texture coordinates");
        ResolveTangents();
        Copy(uvs, ref _uvs, ref _uvCount);
        Version++;
    }

    public void SetColors(Color[] colors) => SetColors(colors.AsSpan());
    public void SetColors(Color[] colors, int count) => SetColors(colors.AsSpan(0, count));

    [OverloadResolutionPriority(1)]
    public void SetColors(ReadOnlySpan<Color> colors)
    {
        CheckWritable();
        CheckPerVertex(colors.Length, "colours");
        Copy(colors, ref _colors, ref _colorCount);
        Version++;
    }

    public void SetNormals(Vector3[] normals) => SetNormals(normals.AsSpan());

    [OverloadResolutionPriority(1)]
    public void SetNormals(ReadOnlySpan<Vector3> normals)
    {
        CheckWritable();
        CheckPerVertex(normals.Length, "normals");
        ResolveTangents();
        _normalsPending = false;
        Copy(normals, ref _normals, ref _normalCount);
        Version++;
    }

    /// <summary>Empties every channel but keeps the buffers for the next fill.</summary>
    public void Clear()
    {
        CheckWritable();
        _vertexCount = _indexCount = _uvCount = _colorCount = _normalCount = _tangentCount = 0;
        _normalsPending = _tangentsPending = false;
        _bounds = default;
        Version++;
    }

    /// <summary>Vertex normals as the area-weighted average of the faces around each vertex.</summary>
    public void RecalculateNormals()
    {
        CheckWritable();
        ResolveTangents();
        _normalCount = _vertexCount;
        _normalsPending = true;
        Version++;
    }

    /// <summary>Brings <see cref="Bounds"/> up to date with the vertices; every change of the vertices already has.</summary>
    public void RecalculateBounds() => Version++;

    /// <summary>
    /// Tangents along the u direction of channel 0, made perpendicular to the normals; needs texture
    /// coordinates and normals, and leaves the mesh without tangents otherwise.
    /// </summary>
    public void RecalculateTangents()
    {
        CheckWritable();
        _tangentsPending = false;
        if (_uvCount != _vertexCount || _normalCount != _vertexCount || _vertexCount == 0)
        {
            _tangentCount = 0;
        }
        else
        {
            _tangentCount = _vertexCount;
            _tangentsPending = true;
        }
        Version++;
    }

    internal void MakeReadOnly()
    {
        // Shared meshes are read from every runtime, so nothing is left to work out on a read.
        ResolvePending();
        IsReadOnly = true;
    }

    private void ResolvePending()
    {
        ResolveTangents();
        ResolveNormals();
    }

    private void ResolveNormals()
    {
        if (!_normalsPending)
        {
            return;
        }
        _normalsPending = false;
        EnsureCapacity(ref _normals, _vertexCount);
        Array.Clear(_normals, 0, _vertexCount);
        for (int i = 0; i + 2 < _indexCount; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            Vector3 pa = _vertices[a];
            // Clockwise from the visible side in a left-handed world: this cross product points out of it.
            var face = Vector3.Cross(_vertices[b] - pa, _vertices[c] - pa);
            _normals[a] += face;
            _normals[b] += face;
            _normals[c] += face;
        }
        for (int i = 0; i < _vertexCount; i++)
        {
            float len = _normals[i].Length();
            _normals[i] = len > 1e-12f ? _normals[i] / len : Vector3.Zero;
        }
    }

    private void ResolveTangents()
    {
        if (!_tangentsPending)
        {
            return;
        }
        _tangentsPending = false;
        ResolveNormals();
        EnsureCapacity(ref _tangents, _vertexCount);
        EnsureCapacity(ref _bitangentSums, _vertexCount);
        Array.Clear(_tangents, 0, _vertexCount);
        Array.Clear(_bitangentSums, 0, _vertexCount);
        for (int i = 0; i + 2 < _indexCount; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            Vector3 e1 = _vertices[b] - _vertices[a];
            Vector3 e2 = _vertices[c] - _vertices[a];
            Vector2 d1 = _uvs[b] - _uvs[a];
            Vector2 d2 = _uvs[c] - _uvs[a];
            float det = d1.X * d2.Y - d2.X * d1.Y;
            if (MathF.Abs(det) < 1e-12f)
            {
                continue;
            }
            float r = 1f / det;
            var t = new Vector4((e1 * d2.Y - e2 * d1.Y) * r, 0f);
            Vector3 bt = (e2 * d1.X - e1 * d2.X) * r;
            _tangents[a] += t;
            _tangents[b] += t;
            _tangents[c] += t;
            _bitangentSums[a] += bt;
            _bitangentSums[b] += bt;
            _bitangentSums[c] += bt;
        }
        for (int i = 0; i < _vertexCount; i++)
        {
            Vector3 n = _normals[i];
            var t = new Vector3(_tangents[i].X, _tangents[i].Y, _tangents[i].Z);
            t -= n * Vector3.Dot(n, t);
            float len = t.Length();
            if (len < 1e-12f)
            {
                _tangents[i] = new Vector4(1f, 0f, 0f, 1f);
                continue;
            }
            t /= len;
            float w = Vector3.Dot(Vector3.Cross(n, t), _bitangentSums[i]) < 0f ? -1f : 1f;
            _tangents[i] = new Vector4(t, w);
        }
    }

    private void CalculateBounds()
    {
        if (_vertexCount == 0)
        {
            _bounds = default;
            return;
        }
        // The plain minimum and maximum instructions: vertices are finite, and a mesh refilled every frame
        // (the road's faces) pays for this on every fill.
        Vector128<float> min = _vertices[0].AsVector128Unsafe(), max = min;
        for (int i = 1; i < _vertexCount; i++)
        {
            Vector128<float> v = _vertices[i].AsVector128Unsafe();
            min = Vector128.MinNative(min, v);
            max = Vector128.MaxNative(max, v);
        }
        _bounds = Bounds.FromMinMax(min.AsVector3(), max.AsVector3());
    }

    private void CheckWritable()
    {
        if (IsReadOnly)
        {
            throw new InvalidOperationException($"Mesh '{Name}' is shared and cannot be changed; build a new mesh instead.");
        }
    }

    private void CheckPerVertex(int length, string what)
    {
        if (length != 0 && length != _vertexCount)
        {
            throw new ArgumentException($"Mesh '{Name}': {length} {what} for {_vertexCount} vertices; give one per vertex.");
        }
    }

    private static void Copy<T>(ReadOnlySpan<T> source, ref T[] buffer, ref int count)
    {
        EnsureCapacity(ref buffer, source.Length);
        source.CopyTo(buffer);
        count = source.Length;
    }

    private static void EnsureCapacity<T>(ref T[] buffer, int length)
    {
        if (buffer.Length < length)
        {
            Array.Resize(ref buffer, Math.Max(length, buffer.Length * 2));
        }
    }
}
