using System.Numerics;
using Engine;

namespace RenderBench;

/// <summary>
/// One mesh the game drew: its world box and transform, its colour, and its triangles' corners in the
/// order the GPU wants them (each triangle turned round, as the game's renderer does on upload).
/// </summary>
internal sealed record MeshShape(Bounds Bounds, Matrix4x4 Model, Color Color, Vector3[] Corners, Color[]? CornerColors)
{
    public int Triangles => Corners.Length / 3;

    public static MeshShape Of(MeshRenderer renderer, Mesh mesh, Color color)
    {
        ReadOnlySpan<int> triangles = mesh.TriangleSpan;
        ReadOnlySpan<Vector3> positions = mesh.VertexSpan;
        ReadOnlySpan<Color> colors = mesh.ColorSpan;
        bool hasColors = colors.Length == positions.Length;
        int count = triangles.Length - triangles.Length % 3;
        var corners = new Vector3[count];
        Color[]? cornerColors = hasColors ? new Color[count] : null;
        for (int t = 0; t < count; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int index = triangles[t + (3 - k) % 3];
                corners[t + k] = positions[index];
                if (cornerColors is not null)
                {
                    cornerColors[t + k] = colors[index];
                }
            }
        }
        return new MeshShape(renderer.Bounds, renderer.Transform.LocalToWorldMatrix, color, corners, cornerColors);
    }
}
