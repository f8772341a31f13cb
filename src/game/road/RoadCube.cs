/// <summary>
/// One point of a road's chain, with the template of its generator's face. The live road keeps its cubes in
/// world coordinates and hands dropped ones out again; a pre-baked strip keeps them relative to itself.
/// </summary>
internal sealed class RoadCube
{
    public Vector3[]? vertices;
    public int[]? triangles;
    public Vector2[]? uvs;
    public Vector3 pos;
    public bool smoothened;
    public bool isFrozen;
    public bool shouldFreeze;
    public float uv = -1f;

    // Where the live road last wrote this cube into its mesh; a cube that has not moved since needs no rewrite.
    public bool assembled;
    public Vector3 assembledPos;

    /// <summary>True when the cube carries its face's template; faces without one add no segment.</summary>
    public bool HasTemplate => vertices != null && triangles != null && uvs != null;

    /// <summary>Makes this a freshly laid cube of <paramref name="face"/> at <paramref name="position"/>.</summary>
    public RoadCube Lay(MeshGenerator.Faces face, Vector3 position)
    {
        uv = -1f;
        smoothened = false;
        isFrozen = false;
        shouldFreeze = false;
        assembled = false;
        if (PreBakedCubeTemplates.TryGet(face, out var templateVertices, out int[]? templateTriangles, out var templateUvs))
        {
            vertices = templateVertices;
            triangles = templateTriangles;
            uvs = templateUvs;
        }
        else
        {
            vertices = null;
            triangles = null;
            uvs = null;
        }
        pos = position;
        return this;
    }
}
