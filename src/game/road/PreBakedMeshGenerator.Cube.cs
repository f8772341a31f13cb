public sealed partial class PreBakedMeshGenerator
{
    /// <summary>One sampled point of the strip, relative to the generator at build time, with its face's template.</summary>
    private sealed class Cube
    {
        public Vector3[]? vertices;
        public int[]? triangles;
        public Vector2[]? uvs;
        public Vector3 pos;
        public bool smoothened;
        public bool isFrozen = false;
        public bool shouldFreeze = false;
        public float uv = -1f;
    }
}
