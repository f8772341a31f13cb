using System.Numerics;

namespace Engine.Desktop;

/// <summary>Unrolls an engine mesh into the triangle list the GPU draws.</summary>
internal static class MeshGeometry
{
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
        for (int t = 0; t < triangles.Length; t++)
        {
            if ((uint)triangles[t] >= (uint)positions.Length)
            {
                throw new InvalidOperationException(
                    $"Mesh '{mesh.Name}' was left with triangle index {triangles[t]} but {positions.Length} vertices; set the triangles again after shrinking the vertices.");
            }
        }
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            Write(ref vertices[t], triangles[t], positions, uvs, normals, colors, hasUV, hasNormals, hasColors);
            Write(ref vertices[t + 1], triangles[t + 2], positions, uvs, normals, colors, hasUV, hasNormals, hasColors);
            Write(ref vertices[t + 2], triangles[t + 1], positions, uvs, normals, colors, hasUV, hasNormals, hasColors);
        }
        return triangles.Length;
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
