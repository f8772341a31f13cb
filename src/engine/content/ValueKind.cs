namespace Engine;

/// <summary>The JSON shapes the content loader knows how to turn into a field's value.</summary>
internal enum ValueKind
{
    Unsupported,
    Boolean,
    Integer,
    Float,
    String,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    LayerMask,
    Curve,
    Gradient,
    Mesh,
    Material,
    SceneObject,
    Component,
    Array,
    List,
    Nullable,
    Plain,
}
