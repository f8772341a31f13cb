using System.Numerics;

namespace Engine;

/// <summary>A circular collider; a scaled object scales the radius by its larger planar scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    /// <summary>Radius in the object's local units.</summary>
    [Setting]
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            MarkShapeDirty();
        }
    }

    internal override float ThinnestHalfWidth
    {
        get
        {
            Vector3 scale = Transform.LossyScale;
            return _radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        }
    }

    private protected override void BuildFixtures(in ShapeFrame frame)
    {
        float scale = MathF.Max(MathF.Abs(frame.Scale.X), MathF.Abs(frame.Scale.Y));
        SetCircle(frame.Apply(Offset), _radius * scale);
    }
}
