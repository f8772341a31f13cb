namespace Engine;

/// <summary>The shared meshes every scene can use without building its own.</summary>
public enum PrimitiveKind
{
    /// <summary>A 1 × 1 × 1 box centred on the origin.</summary>
    Cube,

    /// <summary>A sphere of diameter 1 centred on the origin.</summary>
    Sphere,

    /// <summary>A 1 × 1 square in the plane z = 0, facing −z (towards the camera).</summary>
    Quad,

    /// <summary>A cylinder of diameter 1 along y, from y = −1 to y = 1.</summary>
    Cylinder,
}
