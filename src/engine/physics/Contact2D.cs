namespace Engine;

/// <summary>A solid contact that began between two colliders.</summary>
public readonly struct Contact2D
{
    public Contact2D(SceneObject other, Collider2D collider, Collider2D otherCollider)
    {
        Other = other;
        Collider = collider;
        OtherCollider = otherCollider;
    }

    /// <summary>The object touched.</summary>
    public SceneObject Other { get; }

    /// <summary>This side's collider.</summary>
    public Collider2D Collider { get; }

    /// <summary>The other side's collider.</summary>
    public Collider2D OtherCollider { get; }
}
