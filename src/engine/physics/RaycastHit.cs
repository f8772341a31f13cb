using System.Numerics;

namespace Engine;

/// <summary>What a ray cast found; all fields are zero or null when it found nothing.</summary>
public struct RaycastHit
{
    /// <summary>Where the ray met the surface, in world space.</summary>
    public Vector3 Point;

    /// <summary>The surface's unit normal there, in the plane z = 0 (colliders are prisms along z).</summary>
    public Vector3 Normal;

    /// <summary>Distance from the ray's origin to <see cref="Point"/>, in world units.</summary>
    public float Distance;

    public Collider2D? Collider;

    /// <summary>The object of the collider hit.</summary>
    public readonly SceneObject? SceneObject => Collider == null ? null : Collider.SceneObject;
}
