using System.Numerics;

namespace Engine;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    /// <summary>The mesh drawn, or null when the object has no filter or the filter no mesh.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_filter == null)
            {
                _filter = GetComponent<MeshFilter>();
            }
            return _filter == null ? null : _filter.SharedMesh;
        }
    }

    /// <summary>
    /// When set, the mesh's vertices are world positions and the object's transform does not move them: a
    /// mesh kept where it is in the world while its object moves (the road's faces, which follow the ball)
    /// then only changes where the geometry does.
    /// </summary>
    public bool VerticesInWorldSpace { get; set; }

    /// <summary>What carries the mesh's vertices into world space.</summary>
    public Matrix4x4 ModelMatrix => VerticesInWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;

    /// <summary>The mesh's box carried into world space (an empty box at the object's position without a mesh).</summary>
    public override Bounds Bounds
    {
        get
        {
            Mesh? mesh = Mesh;
            if (mesh == null || mesh.VertexCount == 0)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }
            return VerticesInWorldSpace ? mesh.Bounds : TransformBounds(mesh.Bounds, Transform.LocalToWorldMatrix);
        }
    }

    /// <summary>The box around the eight corners of a local box carried by a matrix.</summary>
    internal static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        // Centre plus the absolute matrix applied to the extents gives the same box as all eight corners.
        var c = Vector3.Transform(local.Center, m);
        Vector3 e = local.Extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ext * 2f);
    }
}
