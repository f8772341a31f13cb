using System.Numerics;

namespace Engine.Desktop;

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
        ReadOnlySpan<Vector3> positions = mesh.VertexSpan;
        ReadOnlySpan<int> triangles = mesh.TriangleSpan;
        if (positions.Length > MaxIndexedVertices)
        {
            vertices = default;
            indices = default;
            return false;
        }
        CheckIndices(mesh, triangles, positions.Length);
        ReadOnlySpan<Vector2> uvs = mesh.UVSpan;
        ReadOnlySpan<Vector3> normals = mesh.NormalSpan;
        ReadOnlySpan<Color> colors = mesh.ColorSpan;
        bool hasUV = uvs.Length == positions.Length;
        bool hasNormals = normals.Length == positions.Length;
        bool hasColors = colors.Length == positions.Length;
        vertices = staging.Get(positions.Length);
        for (int i = 0; i < positions.Length; i++)
        {
            Write(ref vertices[i], i, positions, uvs, normals, colors, hasUV, hasNormals, hasColors);
        }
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
        ReadOnlySpan<int> triangles = mesh.TriangleSpan;
        vertices = staging.Get(triangles.Length);
        ReadOnlySpan<Vector3> positions = mesh.VertexSpan;
        ReadOnlySpan<Vector2> uvs = mesh.UVSpan;
        ReadOnlySpan<Vector3> normals = mesh.NormalSpan;
        ReadOnlySpan<Color> colors = mesh.ColorSpan;
        bool hasUV = uvs.Length == positions.Length;
        bool hasNormals = normals.Length == positions.Length;
        bool hasColors = colors.Length == positions.Length;
        CheckIndices(mesh, triangles, positions.Length);
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            Write(ref vertices[t], triangles[t], positions, uvs, normals, colors, hasUV, hasNormals, hasColors);
            Write(ref vertices[t + 1], triangles[t + 2], positions, uvs, normals, colors, hasUV, hasNormals, hasColors);
            Write(ref vertices[t + 2], triangles[t + 1], positions, uvs, normals, colors, hasUV, hasNormals, hasColors);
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
        ReadOnlySpan<Vector3> positions = mesh.VertexSpan;
        ReadOnlySpan<int> triangles = mesh.TriangleSpan;
        CheckIndices(mesh, triangles, positions.Length);
        ReadOnlySpan<Vector2> uvs = mesh.UVSpan;
        ReadOnlySpan<Vector3> normals = mesh.NormalSpan;
        ReadOnlySpan<Color> colors = mesh.ColorSpan;
        bool hasUV = uvs.Length == positions.Length;
        bool hasNormals = normals.Length == positions.Length;
        bool hasColors = colors.Length == positions.Length;
        Matrix4x4.Invert(model, out Matrix4x4 inverse);
        Matrix4x4 normalModel = Matrix4x4.Transpose(inverse);
        bool mirrored = model.GetDeterminant() < 0f;

        int first = vertexCount;
        Span<GpuVertex> vertices = staging.GrowTo(first + positions.Length).Slice(first);
        for (int i = 0; i < positions.Length; i++)
        {
            Vector3 normal = Vector3.Zero;
            if (hasNormals && normals[i] != Vector3.Zero)
            {
                normal = Vector3.Normalize(Vector3.TransformNormal(normals[i], normalModel));
            }
            vertices[i] = new GpuVertex(
                Vector3.Transform(positions[i], model),
                hasUV ? uvs[i] : Vector2.Zero,
                normal,
                hasColors ? colors[i] : Color.White);
        }
        int whole = triangles.Length - triangles.Length % 3;
        Span<ushort> indices = staging.GrowIndicesTo(indexCount + whole).Slice(indexCount);
        for (int t = 0; t < whole; t += 3)
        {
            int second = mirrored ? 1 : 2, third = mirrored ? 2 : 1;
            indices[t] = (ushort)(first + triangles[t]);
            indices[t + 1] = (ushort)(first + triangles[t + second]);
            indices[t + 2] = (ushort)(first + triangles[t + third]);
        }
        vertexCount += positions.Length;
        indexCount += whole;
    }

    private static void CheckIndices(Mesh mesh, ReadOnlySpan<int> triangles, int vertexCount)
    {
        for (int t = 0; t < triangles.Length; t++)
        {
            if ((uint)triangles[t] >= (uint)vertexCount)
            {
                throw new InvalidOperationException(
                    $"Mesh '{mesh.Name}' was left with triangle index {triangles[t]} but {vertexCount} vertices; set the triangles again after shrinking the vertices.");
            }
        }
    }

    private static void Write(ref GpuVertex v, int index, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<Vector3> normals, ReadOnlySpan<Color> colors, bool hasUV, bool hasNormals, bool hasColors)
    {
        v = new GpuVertex(
            positions[index],
            hasUV ? uvs[index] : Vector2.Zero,
            hasNormals ? normals[index] : Vector3.Zero,
            hasColors ? colors[index] : Color.White);
    }
}
