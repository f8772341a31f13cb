using System.Numerics;

namespace Engine;

/// <summary>
/// Perspective maths for a camera at a pose, free of any scene: view-space x is right, y up and z the
/// signed depth along the view direction (a left-handed frame).
/// </summary>
internal static class CameraMath
{
    /// <summary>
    /// The world point on the ray through viewport point (v.X, v.Y) at signed depth v.Z. Viewport columns
    /// and rows outside 0..1 and negative depths follow the same straight lines, so a negative depth lands
    /// behind the camera with x and y mirrored.
    /// </summary>
    public static Vector3 ViewportToWorld(Vector3 position, Quaternion rotation, float fovDegrees, float aspect, Vector3 v)
    {
        float tanHalf = MathF.Tan(fovDegrees * 0.5f * MathUtil.Deg2Rad);
        var local = new Vector3((v.X - 0.5f) * 2f * tanHalf * aspect * v.Z, (v.Y - 0.5f) * 2f * tanHalf * v.Z, v.Z);
        return position + Vector3.Transform(local, rotation);
    }

    /// <summary>
    /// The viewport point of a world point, with its signed depth in z. A point in the camera's own plane
    /// (depth 0) has no viewport position and comes out infinite or not a number.
    /// </summary>
    public static Vector3 WorldToViewport(Vector3 position, Quaternion rotation, float fovDegrees, float aspect, Vector3 world)
    {
        float tanHalf = MathF.Tan(fovDegrees * 0.5f * MathUtil.Deg2Rad);
        var local = Vector3.Transform(world - position, Quaternion.Conjugate(rotation));
        float z = local.Z;
        return new Vector3(0.5f + local.X / (2f * tanHalf * aspect * z), 0.5f + local.Y / (2f * tanHalf * z), z);
    }

    /// <summary>World to view space, row vectors as System.Numerics multiplies.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));

    /// <summary>
    /// View to clip space for row vectors: clip w is the view depth and clip z / w runs from −1 at the near
    /// plane to 1 at the far plane. This equals a right-handed OpenGL projection applied after mirroring z.
    /// </summary>
    public static Matrix4x4 Projection(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * 0.5f * MathUtil.Deg2Rad);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (far - near), 1f,
            0f, 0f, -2f * far * near / (far - near), 0f);
    }

    /// <summary>
    /// The six planes of the view volume with normals pointing inwards, in the order left, right, bottom,
    /// top, near, far; a point p is inside when Plane.DotCoordinate(plane, p) ≥ 0 for all six.
    /// </summary>
    public static void ViewPlanes(Vector3 position, Quaternion rotation, float fovDegrees, float aspect, float near, float far, Span<Plane> planes)
    {
        if (planes.Length < 6)
        {
            throw new ArgumentException("The view volume has six planes; pass room for six.", nameof(planes));
        }
        float tanV = MathF.Tan(fovDegrees * 0.5f * MathUtil.Deg2Rad);
        float tanH = tanV * aspect;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        planes[0] = Through(position, Vector3.Transform(new Vector3(1f, 0f, tanH), rotation));
        planes[1] = Through(position, Vector3.Transform(new Vector3(-1f, 0f, tanH), rotation));
        planes[2] = Through(position, Vector3.Transform(new Vector3(0f, 1f, tanV), rotation));
        planes[3] = Through(position, Vector3.Transform(new Vector3(0f, -1f, tanV), rotation));
        planes[4] = Through(position + forward * near, forward);
        planes[5] = Through(position + forward * far, -forward);
    }

    /// <summary>
    /// True unless the box lies wholly outside one of the planes; a box near a corner of the volume may
    /// pass while being just outside it, which is the usual price of this test.
    /// </summary>
    public static bool Intersects(ReadOnlySpan<Plane> planes, Bounds box)
    {
        Vector3 min = box.Min, max = box.Max;
        for (int i = 0; i < planes.Length; i++)
        {
            Vector3 n = planes[i].Normal;
            var farthest = new Vector3(n.X >= 0f ? max.X : min.X, n.Y >= 0f ? max.Y : min.Y, n.Z >= 0f ? max.Z : min.Z);
            if (Plane.DotCoordinate(planes[i], farthest) < 0f)
            {
                return false;
            }
        }
        return true;
    }

    private static Plane Through(Vector3 point, Vector3 inwardNormal)
    {
        var n = Vector3.Normalize(inwardNormal);
        return new Plane(n, -Vector3.Dot(n, point));
    }
}
