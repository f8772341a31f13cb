/*
 * Turns the size and inherited offset into one four-cornered polygon in body space; a new size
 * only marks the shape dirty, and the base class rebuilds at its next sync.
 */
using System.Numerics;

namespace Engine;

/// <summary>A rectangular collider centred on its offset.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    /// <summary>Width and height in the object's local units.</summary>
    [Setting]
    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = value;
            MarkShapeDirty();
        }
    }

    internal override float ThinnestHalfWidth
    {
        get
        {
            Vector3 scale = Transform.LossyScale;
            // Size (2, 1) at scale (3, -4) gives min(6, 4) / 2 = 2.
            return 0.5f * MathF.Min(MathF.Abs(_size.X * scale.X), MathF.Abs(_size.Y * scale.Y));
        }
    }

    private protected override void BuildFixtures(in ShapeFrame frame)
    {
        Vector2 half = Vector2.Abs(_size) * 0.5f;
        // Without a SetPolygon call no fixture counts as used, so the rebuild takes old ones off
        // the body.
        if (half.X <= 0f || half.Y <= 0f)
        {
            return;
        }
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = frame.Apply(Offset + new Vector2(-half.X, -half.Y));
        corners[1] = frame.Apply(Offset + new Vector2(half.X, -half.Y));
        corners[2] = frame.Apply(Offset + new Vector2(half.X, half.Y));
        corners[3] = frame.Apply(Offset + new Vector2(-half.X, half.Y));
        if (frame.Mirrors)
        {
            // Mirroring flips the winding, and SetPolygon needs counter-clockwise corners for
            // outward normals.
            corners.Reverse();
        }
        // A zero scale would collapse edges to zero length, leaving no normal to compute.
        if (frame.Scale.X != 0f && frame.Scale.Y != 0f)
        {
            SetPolygon(corners);
        }
    }
}
