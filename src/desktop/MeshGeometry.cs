using System.Numerics;
using Engine;

namespace Desktop;

/// <summary>Turns an engine mesh into what the GPU draws: its vertices and triangles, or a triangle list.</summary>
internal static class MeshGeometry
{
    /// <summary>Most vertices an indexed mesh may have: the window library draws 16-bit indices.</summary>
    public const int MaxIndexedVertices = ushort.MaxValue + 1;

    /// <summary>
    /// Writes the mesh's vertices as they are and its triangles as 16-bit indices, each triangle reversed as
    /// in <see cref="Fill"/>; false, writing nothing, for a mesh with more vertices than 16 bits can index.
    /// Each vertex is then shaded once however many triangles share it.
    /// </summary>
    public static bool FillIndexed(Mesh mesh, VertexStaging staging, out Span<GpuVertex> vertices, out Span<ushort> indices)
    {
        if (mesh.VertexCount > MaxIndexedVertices)
        {
            vertices = default;
            indices = default;
            return false;
        }
        var attributes = new Attributes(mesh);
        vertices = staging.Get(attributes.Count);
        for (int i = 0; i < attributes.Count; i++)
        {
            vertices[i] = attributes.Vertex(i);
        }
        ReadOnlySpan<int> triangles = attributes.Triangles;
        int whole = triangles.Length - triangles.Length % 3;
        indices = staging.GetIndices(whole);
        for (int t = 0; t < whole; t += 3)
        {
            indices[t] = (ushort)triangles[t];
            indices[t + 1] = (ushort)triangles[t + 2];
            indices[t + 2] = (ushort)triangles[t + 1];
        }
        return true;
    }

    /// <summary>
    /// Writes one vertex per triangle corner. The engine's triangles are clockwise from their visible side;
    /// each is written in reverse so that it is counter-clockwise on screen, which is what the GPU treats
    /// as the front face when it culls back faces.
    /// </summary>
    public static int Fill(Mesh mesh, VertexStaging staging, out Span<GpuVertex> vertices)
    {
        var attributes = new Attributes(mesh);
        ReadOnlySpan<int> triangles = attributes.Triangles;
        vertices = staging.Get(triangles.Length);
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            vertices[t] = attributes.Vertex(triangles[t]);
            vertices[t + 1] = attributes.Vertex(triangles[t + 2]);
            vertices[t + 2] = attributes.Vertex(triangles[t + 1]);
        }
        return triangles.Length;
    }

    /// <summary>
    /// Appends the mesh, put into world space by <paramref name="model"/>, to a batch of vertices and indices
    /// that is drawn with no model transform: positions and normals are transformed here, and a mirroring
    /// model's triangles are written the other way round, so the batch is always drawn culling back faces.
    /// </summary>
    public static void AppendToWorldBatch(Mesh mesh, in Matrix4x4 model, VertexStaging staging, ref int vertexCount, ref int indexCount)
    {
        var attributes = new Attributes(mesh);
        Matrix4x4.Invert(model, out Matrix4x4 inverse);
        var normalModel = Matrix4x4.Transpose(inverse);
        bool mirrored = model.GetDeterminant() < 0f;

        int first = vertexCount;
        Span<GpuVertex> vertices = staging.Get(first + attributes.Count).Slice(first);
        for (int i = 0; i < attributes.Count; i++)
        {
            GpuVertex v = attributes.Vertex(i);
            v.Position = Vector3.Transform(v.Position, model);
            if (v.Normal != Vector3.Zero)
            {
                v.Normal = Vector3.Normalize(Vector3.TransformNormal(v.Normal, normalModel));
            }
            vertices[i] = v;
        }
        ReadOnlySpan<int> triangles = attributes.Triangles;
        int whole = triangles.Length - triangles.Length % 3;
        Span<ushort> indices = staging.GetIndices(indexCount + whole).Slice(indexCount);
        int second = mirrored ? 1 : 2, third = mirrored ? 2 : 1;
        for (int t = 0; t < whole; t += 3)
        {
            indices[t] = (ushort)(first + triangles[t]);
            indices[t + 1] = (ushort)(first + triangles[t + second]);
            indices[t + 2] = (ushort)(first + triangles[t + third]);
        }
        vertexCount += attributes.Count;
        indexCount += whole;
    }

    // A mesh's attributes as the GPU vertex wants them: missing ones read as zero (a normal of zero means
    // "unlit") or white; the triangles are checked against the vertices once.
    private readonly ref struct Attributes
    {
        private readonly ReadOnlySpan<Vector3> _positions;
        private readonly ReadOnlySpan<Vector2> _uvs;
        private readonly ReadOnlySpan<Vector3> _normals;
        private readonly ReadOnlySpan<Color> _colors;

        public Attributes(Mesh mesh)
        {
            _positions = mesh.VertexSpan;
            Triangles = mesh.TriangleSpan;
            ReadOnlySpan<Vector2> uvs = mesh.UVSpan;
            ReadOnlySpan<Vector3> normals = mesh.NormalSpan;
            ReadOnlySpan<Color> colors = mesh.ColorSpan;
            _uvs = uvs.Length == _positions.Length ? uvs : default;
            _normals = normals.Length == _positions.Length ? normals : default;
            _colors = colors.Length == _positions.Length ? colors : default;
            for (int t = 0; t < Triangles.Length; t++)
            {
                if ((uint)Triangles[t] >= (uint)_positions.Length)
                {
                    throw new InvalidOperationException(
                        $"Mesh '{mesh.Name}' was left with triangle index {Triangles[t]} but {_positions.Length} vertices; set the triangles again after shrinking the vertices.");
                }
            }
        }

        public int Count => _positions.Length;

        public ReadOnlySpan<int> Triangles { get; }

        public GpuVertex Vertex(int index) => new(
            _positions[index],
            _uvs.IsEmpty ? Vector2.Zero : _uvs[index],
            _normals.IsEmpty ? Vector3.Zero : _normals[index],
            _colors.IsEmpty ? Color.White : _colors[index]);
    }
}
