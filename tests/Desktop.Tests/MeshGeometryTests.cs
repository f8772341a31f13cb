/*
 * Checks how MeshGeometry turns an engine mesh into indexed vertices or a plain triangle list, and
 * that a mesh too big for the first form still works in the second.
 */
using System.Numerics;
using Engine;

namespace Desktop.Tests;

public class MeshGeometryTests
{
    [Fact]
    public void AnIndexedMeshKeepsItsVerticesAndTurnsEachTriangleRound()
    {
        var mesh = new Mesh("Quad");
        mesh.SetVertices(new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 0) });
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 });
        var staging = new VertexStaging();

        Assert.True(MeshGeometry.FillIndexed(mesh, staging, out var vertices, out var indices));

        Assert.Equal(4, vertices.Length);
        Assert.Equal(new Vector3(1, 1, 0), vertices[2].Position);
        // The second and third corners of each triangle change places, so (0, 2, 3) becomes (0, 3,
        // 2) and the winding is reversed.
        Assert.Equal(new ushort[] { 0, 2, 1, 0, 3, 2 }, indices.ToArray());
        // The triangle list says the same, corner by corner.
        int count = MeshGeometry.Fill(mesh, staging, out var list);
        Assert.Equal(6, count);
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(mesh.VertexSpan[new[] { 0, 2, 1, 0, 3, 2 }[i]], list[i].Position);
        }
    }

    [Fact]
    public void AMeshTooBigForSixteenBitIndicesIsLeftToTheTriangleList()
    {
        var mesh = new Mesh("Big");
        // One vertex over the limit, and the triangle below uses that last one. Its index equals
        // MaxIndexedVertices, since indices start at 0.
        mesh.SetVertices(new Vector3[MeshGeometry.MaxIndexedVertices + 1]);
        mesh.SetTriangles(new[] { 0, 1, MeshGeometry.MaxIndexedVertices });

        Assert.False(MeshGeometry.FillIndexed(mesh, new VertexStaging(), out _, out _));
        Assert.Equal(3, MeshGeometry.Fill(mesh, new VertexStaging(), out _));
    }
}
