/*
 * Checks the geometry container and the built-in shapes: version counting, bounds, normals and
 * tangents, buffer reuse, refusal of bad input and the winding of faces. RoadTop, a sloping quad
 * of two triangles, is the shared sample; its vertices are set before its triangles because
 * indices are checked against the vertex count. A face looks towards the cross product of the
 * edges from its first corner to its second and third.
 */
using System.Numerics;

namespace Engine.Tests;

public class MeshTests
{
    private static readonly Vector3[] RoadTop = [new(1f, 1f, -3f), new(0f, 0f, -3f), new(0f, 0f, 3f), new(1f, 1f, 3f)];
    private static readonly int[] RoadTopIndices = [0, 1, 2, 0, 2, 3];

    [Fact]
    public void EveryChangeBumpsTheVersionAndBoundsFollowTheVertices()
    {
        var mesh = new Mesh("Road");
        int v0 = mesh.Version;
        mesh.SetVertices(RoadTop);
        int v1 = mesh.Version;
        mesh.SetTriangles(RoadTopIndices);
        int v2 = mesh.Version;
        mesh.SetUVs([new(1f, 1f), new(0f, 1f), new(0f, 0f), new(1f, 0f)]);
        int v3 = mesh.Version;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        mesh.RecalculateTangents();
        int v4 = mesh.Version;

        // Each of the three recalculations adds exactly one to the version, even though normals
        // and tangents are worked out at the first read.
        Assert.True(v0 < v1 && v1 < v2 && v2 < v3 && v3 + 3 == v4);
        Assert.Equal(Bounds.FromMinMax(new Vector3(0f, 0f, -3f), new Vector3(1f, 1f, 3f)), mesh.Bounds);
        Assert.Equal(4, mesh.TangentSpan.Length);

        mesh.Clear();
        // Clearing moves the version on instead of resetting it, so whoever holds an older number
        // can still tell that the mesh changed.
        Assert.True(mesh.Version > v4);
        Assert.Equal(0, mesh.VertexCount);
        Assert.Equal(0, mesh.IndexCount);
        Assert.Equal(default, mesh.Bounds);
    }

    [Fact]
    public void NormalsPointOutOfTheClockwiseSide()
    {
        var mesh = new Mesh();
        mesh.SetVertices(RoadTop);
        mesh.SetTriangles(RoadTopIndices);
        mesh.RecalculateNormals();

        // The road's top quad rises at 45°: its face looks up and back along the slope.
        float h = MathF.Sqrt(0.5f);
        foreach (Vector3 n in mesh.NormalSpan)
        {
            // In the first triangle the edges (-1, -1, 0) and (-1, -1, 6) have the cross product
            // (-6, 6, 0), which normalises to (-h, h, 0).
            Assert.True(Vector3.Distance(new Vector3(-h, h, 0f), n) < 1e-5f, n.ToString());
        }
    }

    // Normals and tangents are worked out on first read; a change made before that read must not leak in.
    [Theory]
    [InlineData("vertices")]
    [InlineData("uvs")]
    [InlineData("normals")]
    [InlineData("none")]
    public void NormalsAndTangentsDescribeTheGeometryAsItWasWhenAskedFor(string changedAfter)
    {
        Vector2[] uvs = [new(1f, 1f), new(0f, 1f), new(0f, 0f), new(1f, 0f)];
        var asked = new Mesh();
        asked.SetVertices(RoadTop);
        asked.SetTriangles(RoadTopIndices);
        asked.SetUVs(uvs);
        asked.RecalculateNormals();
        asked.RecalculateTangents();
        var expected = new Mesh();
        expected.SetVertices(RoadTop);
        expected.SetTriangles(RoadTopIndices);
        expected.SetUVs(uvs);
        expected.RecalculateNormals();
        expected.RecalculateTangents();
        // Reading the spans here, with no change in between, gives the values that the other mesh
        // must still report later.
        Vector3[] normals = expected.NormalSpan.ToArray();
        Vector4[] tangents = expected.TangentSpan.ToArray();

        // Laying the quad flat would turn its normal from (-h, h, 0) to (0, 1, 0), so a
        // calculation from the new vertices would show.
        Vector3[] flattened = [new(1f, 0f, -3f), new(0f, 0f, -3f), new(0f, 0f, 3f), new(1f, 0f, 3f)];
        switch (changedAfter)
        {
            case "vertices":
                asked.SetVertices(flattened);
                break;
            case "uvs":
                // Here u runs along z instead of along x, which would turn tangents worked out too
                // late.
                asked.SetUVs([new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)]);
                break;
            case "normals":
                asked.SetNormals([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
                break;
        }

        // This holds in the normals case as well: the tangents belong to the normals in force when
        // they were asked for.
        Assert.Equal(tangents, asked.TangentSpan.ToArray());
        if (changedAfter == "normals")
        {
            Assert.Equal(Vector3.UnitY, asked.NormalSpan[0]);
        }
        else
        {
            Assert.Equal(normals, asked.NormalSpan.ToArray());
        }
    }

    [Fact]
    public void BuffersAreReusedWhenRefilledFromCountedArraysOrLists()
    {
        var mesh = new Mesh();
        var list = new List<Vector3>(RoadTop);
        int[] indices = new int[12];
        RoadTopIndices.CopyTo(indices, 0);
        mesh.SetVertices(list);
        // The array has room for 12 indices but 6 are in use; the count keeps the rest out of the
        // mesh.
        mesh.SetTriangles(indices, 6);
        mesh.RecalculateNormals();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // The fill above has sized the buffers, and Clear has to keep them for refilling to
            // cost nothing.
            mesh.Clear();
            mesh.SetVertices(list);
            mesh.SetTriangles(indices, 6);
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(6, mesh.IndexCount);
    }

    [Fact]
    public void BrokenGeometryIsRefused()
    {
        var mesh = new Mesh("Bad");
        mesh.SetVertices(RoadTop);
        Assert.Contains("index 2 is 4", Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1, 4])).Message);
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1]));
        Assert.Throws<ArgumentException>(() => mesh.SetUVs([Vector2.Zero]));
        // A built-in shape refuses to be cleared, so its users can rely on its geometry.
        Assert.Throws<InvalidOperationException>(() => Primitives.Cube.Clear());
    }

    [Theory]
    [InlineData(PrimitiveKind.Cube, 24, 12)]
    [InlineData(PrimitiveKind.Sphere, 425, 768)]
    [InlineData(PrimitiveKind.Cylinder, 102, 96)]
    public void PrimitiveFacesAreClockwiseFromOutside(PrimitiveKind kind, int vertices, int triangles)
    {
        Mesh mesh = Primitives.Get(kind);
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(triangles * 3, mesh.IndexCount);
        ReadOnlySpan<Vector3> v = mesh.VertexSpan;
        ReadOnlySpan<int> t = mesh.TriangleSpan;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // These shapes are convex around the origin, so the centroid points outwards and its
            // dot product with an outward face direction is positive.
            Vector3 centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // Triangles squeezed to a point at a sphere's poles have no side to face.
            Assert.True(face.LengthSquared() < 1e-10f || Vector3.Dot(face, centroid) > 0f, $"{kind} triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void QuadFacesTheCameraAndCubeIsAUnitBox()
    {
        Mesh quad = Primitives.Quad;
        ReadOnlySpan<Vector3> v = quad.VertexSpan;
        ReadOnlySpan<int> t = quad.TriangleSpan;
        var face = Vector3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]);
        // The face looks towards -z, where a camera looking along +z stands.
        Assert.True(face.Z < 0f);
        Assert.Equal(0f, quad.Bounds.Center.Z);
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.One), Primitives.Cube.Bounds);
    }
}
