public sealed partial class MeshGenerator
{
    /// <summary>Which side of the road a generator builds; the pre-baked strips use the same faces.</summary>
    public enum Faces
    {
        TOP = 0,
        FRONT = 1,
        BACK = 2,
        BOTTOM = 3,
        LEFT = 4,
        RIGHT = 5,
    }
}
