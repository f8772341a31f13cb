public sealed partial class MeshGenerator
{
    /// <summary>One point of the chain, in world coordinates, with the template of the generator's face.</summary>
    /// <remarks>Cubes dropped from the chain go back to a spare list and are handed out again, so a road that lays one per frame allocates nothing.</remarks>
    private sealed class Cube
    {
        public Vector3[]? vertices;
        public int[]? triangles;
        public Vector2[]? uvs;
        public Vector3 pos;
        public bool smoothened;
        public bool isFrozen;
        public bool shouldFreeze;
        public float uv = -1f;
    }
}
