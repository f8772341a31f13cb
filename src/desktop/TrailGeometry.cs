using System.Numerics;
using Engine;

namespace Desktop;

/// <summary>
/// Builds a trail's ribbon: each point spreads sideways to its width, across the trail and across the
/// line of sight, so the ribbon shows its face to the camera wherever the trail turns. The texture
/// coordinate v runs along the trail from 0 at its oldest point to 1 at the object, so a gradient
/// material fades the tail with its bottom colour.
/// </summary>
internal static class TrailGeometry
{
    public static Span<GpuVertex> Fill(TrailRenderer trail, Vector3 cameraPosition, VertexStaging staging)
    {
        int points = trail.PointCount;
        Vector3 head = trail.Transform.Position;
        // The object has usually moved on since its newest point; the ribbon reaches up to it.
        bool addHead = points > 0 && Vector3.DistanceSquared(head, trail.GetPosition(points - 1)) > 1e-8f;
        int total = points + (addHead ? 1 : 0);
        if (total < 2)
        {
            return Span<GpuVertex>.Empty;
        }
        Span<GpuVertex> vertices = staging.Get((total - 1) * 6);
        Vector3 previousLeft = default, previousRight = default;
        float previousV = 0f;
        for (int i = 0; i < total; i++)
        {
            Vector3 p = PointAt(trail, i, points, head);
            Vector3 along = PointAt(trail, Math.Min(i + 1, total - 1), points, head) - PointAt(trail, Math.Max(i - 1, 0), points, head);
            var side = Vector3.Cross(along, p - cameraPosition);
            float length = side.Length();
            side = length > 1e-6f ? side / length : Vector3.UnitY;
            float halfWidth = (i < points ? trail.GetWidth(i) : trail.StartWidth) * 0.5f;
            Vector3 left = p + side * halfWidth;
            Vector3 right = p - side * halfWidth;
            float v = (float)i / (total - 1);
            if (i > 0)
            {
                int o = (i - 1) * 6;
                vertices[o] = Vertex(previousLeft, 1f, previousV);
                vertices[o + 1] = Vertex(previousRight, 0f, previousV);
                vertices[o + 2] = Vertex(right, 0f, v);
                vertices[o + 3] = Vertex(previousLeft, 1f, previousV);
                vertices[o + 4] = Vertex(right, 0f, v);
                vertices[o + 5] = Vertex(left, 1f, v);
            }
            previousLeft = left;
            previousRight = right;
            previousV = v;
        }
        return vertices;
    }

    private static Vector3 PointAt(TrailRenderer trail, int index, int points, Vector3 head) =>
        index < points ? trail.GetPosition(index) : head;

    private static GpuVertex Vertex(Vector3 position, float u, float v) => new(position, new Vector2(u, v), Vector3.Zero, Color.White);
}
