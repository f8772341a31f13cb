public sealed partial class MeshGenerator
{
    /// <summary>Whether a generator draws its face or only gives it a polygon collider.</summary>
    public enum ColliderTypes
    {
        NONE = 0,
        MESH = 1,
    }
}
