/*
 * Builds four shared meshes, each on first request, and hands the same instance to every caller. A
 * property or Get reads a Lazy, whose first read runs the matching Build method; that fills a
 * Builder, and Finish turns the lists into a read-only Mesh. The position, normal and UV lists run
 * in step, and triangles point into them by index. Box faces get their winding from a fixed corner
 * order, the sphere and cylinder from a test against a point inside them.
 */
using System.Numerics;

namespace Engine;

/// <summary>Shared, read-only primitive meshes, built on first use and kept for the whole process.</summary>
public static class Primitives
{
    /// <summary>
    /// Slices around the axis, then bands from pole to pole. The sphere comes to 17 × 25 = 425
    /// vertices and 16 × 24 × 2 = 768 triangles, counting those without area at the poles.
    /// </summary>
    private const int RoundSegments = 24;
    private const int SphereRings = 16;

    /// <summary>
    /// Lazy's default mode lets one thread build while others wait, so a kind never gets two
    /// meshes. An exception from a build is kept and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<Mesh> CubeMesh = new(BuildCube);
    private static readonly Lazy<Mesh> SphereMesh = new(BuildSphere);
    private static readonly Lazy<Mesh> QuadMesh = new(BuildQuad);
    private static readonly Lazy<Mesh> CylinderMesh = new(BuildCylinder);

    public static Mesh Cube => CubeMesh.Value;
    public static Mesh Sphere => SphereMesh.Value;
    public static Mesh Quad => QuadMesh.Value;
    public static Mesh Cylinder => CylinderMesh.Value;

    public static Mesh Get(PrimitiveKind kind) => kind switch
    {
        PrimitiveKind.Cube => Cube,
        PrimitiveKind.Sphere => Sphere,
        PrimitiveKind.Quad => Quad,
        PrimitiveKind.Cylinder => Cylinder,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown primitive mesh."),
    };

    private static Mesh BuildCube()
    {
        var b = new Builder();
        // Each face brings four corners of its own, 24 in all, because a corner shared by three
        // faces would need three normals. The up vector must not be parallel to the normal, so the
        // top and bottom faces take ±z.
        AddBoxFace(b, -Vector3.UnitZ, Vector3.UnitY);
        AddBoxFace(b, Vector3.UnitZ, Vector3.UnitY);
        AddBoxFace(b, -Vector3.UnitX, Vector3.UnitY);
        AddBoxFace(b, Vector3.UnitX, Vector3.UnitY);
        AddBoxFace(b, Vector3.UnitY, Vector3.UnitZ);
        AddBoxFace(b, -Vector3.UnitY, -Vector3.UnitZ);
        return b.Finish("Cube");
    }

    private static Mesh BuildQuad()
    {
        var b = new Builder();
        AddBoxFace(b, -Vector3.UnitZ, Vector3.UnitY);
        // The box face sits half a unit out; the quad lies in its own plane.
        for (int i = 0; i < b.Vertices.Count; i++)
        {
            b.Vertices[i] += new Vector3(0f, 0f, 0.5f);
        }
        return b.Finish("Quad");
    }

    // One face of the unit box: the corners bottom-left, top-left, top-right, bottom-right as seen
    // from outside, which is clockwise from the visible side.
    private static void AddBoxFace(Builder b, Vector3 normal, Vector3 up)
    {
        // For normal −z and up +y this gives right = +x, so the first corner is (−0.5, −0.5,
        // −0.5).
        var right = Vector3.Cross(up, -normal);
        Vector3 c = normal * 0.5f;
        int first = b.Vertices.Count;
        b.Add(c - right * 0.5f - up * 0.5f, normal, new Vector2(0f, 0f));
        b.Add(c - right * 0.5f + up * 0.5f, normal, new Vector2(0f, 1f));
        b.Add(c + right * 0.5f + up * 0.5f, normal, new Vector2(1f, 1f));
        b.Add(c + right * 0.5f - up * 0.5f, normal, new Vector2(1f, 0f));
        // Indices count from the vertices already present: the cube's second face uses 4, 5, 6 and
        // 4, 6, 7.
        b.Triangles.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
    }

    private static Mesh BuildSphere()
    {
        var b = new Builder();
        for (int ring = 0; ring <= SphereRings; ring++)
        {
            float theta = MathF.PI * ring / SphereRings;
            // Runs to RoundSegments inclusive: the last vertex lies where the first does but has u
            // = 1 instead of 0, so the texture does not run backwards across the last slice.
            for (int seg = 0; seg <= RoundSegments; seg++)
            {
                float phi = 2f * MathF.PI * seg / RoundSegments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Add(n * 0.5f, n, new Vector2((float)seg / RoundSegments, 1f - (float)ring / SphereRings));
            }
        }
        int row = RoundSegments + 1;
        for (int ring = 0; ring < SphereRings; ring++)
        {
            for (int seg = 0; seg < RoundSegments; seg++)
            {
                // Corners are passed in order round the quad: ring 1, segment 2 gives 27, 28, 53,
                // 52.
                int a = ring * row + seg;
                b.AddOutwardQuad(a, a + 1, a + row + 1, a + row, Vector3.Zero);
            }
        }
        return b.Finish("Sphere");
    }

    private static Mesh BuildCylinder()
    {
        var b = new Builder();
        for (int seg = 0; seg <= RoundSegments; seg++)
        {
            float phi = 2f * MathF.PI * seg / RoundSegments;
            var n = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
            float u = (float)seg / RoundSegments;
            b.Add(n * 0.5f + new Vector3(0f, -1f, 0f), n, new Vector2(u, 0f));
            b.Add(n * 0.5f + new Vector3(0f, 1f, 0f), n, new Vector2(u, 1f));
        }
        for (int seg = 0; seg < RoundSegments; seg++)
        {
            // Vertices were added in bottom and top pairs, so column seg starts at seg × 2.
            int a = seg * 2;
            b.AddOutwardQuad(a, a + 1, a + 3, a + 2, Vector3.Zero);
        }
        // The caps add rim vertices of their own, since their normals point along y and the side's
        // point outwards.
        AddCap(b, 1f);
        AddCap(b, -1f);
        return b.Finish("Cylinder");
    }

    private static void AddCap(Builder b, float y)
    {
        // Doubles as the cap's centre point, which works only while y is 1 or −1.
        var normal = new Vector3(0f, y, 0f);
        int center = b.Vertices.Count;
        b.Add(normal, normal, new Vector2(0.5f, 0.5f));
        for (int seg = 0; seg <= RoundSegments; seg++)
        {
            float phi = 2f * MathF.PI * seg / RoundSegments;
            float cx = MathF.Cos(phi), cz = MathF.Sin(phi);
            b.Add(new Vector3(cx * 0.5f, y, cz * 0.5f), normal, new Vector2(0.5f + cx * 0.5f, 0.5f + cz * 0.5f));
        }
        for (int seg = 0; seg < RoundSegments; seg++)
        {
            // The rim repeats its first point at the end, so the last triangle reaches center + 25
            // without wrapping round.
            b.AddOutwardTriangle(center, center + 1 + seg, center + 2 + seg, Vector3.Zero);
        }
    }

    private sealed class Builder
    {
        public readonly List<Vector3> Vertices = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Vector2> UVs = new();
        public readonly List<int> Triangles = new();

        public void Add(Vector3 position, Vector3 normal, Vector2 uv)
        {
            Vertices.Add(position);
            Normals.Add(normal);
            UVs.Add(uv);
        }

        // The shapes are convex around `inside`, so winding each face away from it makes every face
        // clockwise from outside without working the order out by hand for each ring.
        public void AddOutwardQuad(int a, int b, int c, int d, Vector3 inside)
        {
            // The diagonals still give a facing where two corners meet, as in the sphere's end
            // bands, where an edge has no length.
            var n = Vector3.Cross(Vertices[c] - Vertices[a], Vertices[d] - Vertices[b]);
            Vector3 mid = (Vertices[a] + Vertices[b] + Vertices[c] + Vertices[d]) * 0.25f;
            if (Vector3.Dot(n, mid - inside) >= 0f)
            {
                Triangles.AddRange([a, b, c, a, c, d]);
            }
            else
            {
                Triangles.AddRange([a, c, b, a, d, c]);
            }
        }

        public void AddOutwardTriangle(int a, int b, int c, Vector3 inside)
        {
            var n = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            Vector3 mid = (Vertices[a] + Vertices[b] + Vertices[c]) / 3f;
            if (Vector3.Dot(n, mid - inside) >= 0f)
            {
                Triangles.AddRange([a, b, c]);
            }
            else
            {
                Triangles.AddRange([a, c, b]);
            }
        }

        public Mesh Finish(string name)
        {
            var mesh = new Mesh(name);
            mesh.SetVertices(Vertices);
            mesh.SetTriangles(Triangles);
            mesh.SetUVs(UVs);
            mesh.SetNormals(Normals.ToArray());
            // Tangents depend on the UVs and normals, so both are set first; the mesh is locked
            // last, once it is complete.
            mesh.RecalculateTangents();
            mesh.MakeReadOnly();
            return mesh;
        }
    }
}
