using System.Numerics;

namespace Engine;

/// <summary>A solid contact that began between two colliders, as seen from one side.</summary>
public readonly struct Contact2D
{
    public Contact2D(SceneObject other, Collider2D collider, Collider2D otherCollider, Vector2 point, Vector2 normal)
    {
        Other = other;
        Collider = collider;
        OtherCollider = otherCollider;
        Point = point;
        Normal = normal;
    }

    /// <summary>The object touched.</summary>
    public SceneObject Other { get; }

    /// <summary>This side's collider.</summary>
    public Collider2D Collider { get; }

    /// <summary>The other side's collider.</summary>
    public Collider2D OtherCollider { get; }

    /// <summary>A world point where the two touch.</summary>
    public Vector2 Point { get; }

    /// <summary>Unit normal of the contact, pointing from the other collider towards this one.</summary>
    public Vector2 Normal { get; }
}
