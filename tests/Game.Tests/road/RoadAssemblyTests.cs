/*
 * Feeds short chains of cube positions to a road mesh generator and checks the geometry it builds.
 * Each test makes a RoadWorld, takes a generator for one face, calls LoadChain and then
 * AssembleChain, and reads the result from the Assembled lists. Settings are fields set by name
 * through Fields, mostly in the configure callback. Tests that look at the mesh, renderer or
 * collider components also run one world frame before their checks, as the generator sets those up
 * in the running world.
 */
namespace Game.Tests.Road;

public class RoadAssemblyTests
{
    /// <summary>
    /// Passed as a float this is an absolute tolerance, whereas the whole number 4 used for texture
    /// coordinates picks xUnit's overload that counts decimal places.
    /// </summary>
    private const float Precision = 1e-5f;

    [Fact]
    public void ASurfaceSegmentSpansTheTwoCubesSixUnitsDeep()
    {
        using var world = new RoadWorld();
        var top = RoadWorld.Generator(MeshGenerator.Faces.TOP);
        top.LoadChain([new(0, 0, 0), new(1, 1, 0)]);

        top.AssembleChain();

        // The corners go round from the second cube's front edge, by way of the first cube, to the
        // second's back edge. The two triangles share the diagonal from 0 to 2.
        Assert.Equal(new Vector3[] { new(1, 1, -3), new(0, 0, -3), new(0, 0, 3), new(1, 1, 3) }, top.AssembledVertices.ToArray());
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, top.AssembledIndices.ToArray());
        Assert.Equal(new Vector2[] { new(1, 1), new(0, 1), new(0, 0), new(1, 0) }, top.AssembledUvs.ToArray());
    }

    /// <summary>
    /// With a border of -2 a free lower edge follows the road: heights 3 and 4 give 1 and 2. A
    /// fixed end puts both lower corners at -2 whatever the road's height, as the cases starting at
    /// 0 and 3 show.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, -2f, -1f)]
    [InlineData(true, 0f, -2f, -2f)]
    [InlineData(false, 3f, 1f, 2f)]
    [InlineData(true, 3f, -2f, -2f)]
    [InlineData(false, -4f, -6f, -5f)]
    public void TheWallReachesDownByTheBorderOrToAFixedHeight(bool fixedEnd, float firstY, float lowerAtFirst, float lowerAtSecond)
    {
        using var world = new RoadWorld();
        var front = RoadWorld.Generator(MeshGenerator.Faces.FRONT, configure: g =>
        {
            Fields.Set(g, "_borderLimit", new Vector2(0f, -2f));
            Fields.Set(g, "_fixedEnd", fixedEnd);
        });
        front.LoadChain([new(0, firstY, 0), new(1, firstY + 1, 0)]);

        front.AssembleChain();

        // Wall corners come as the lower pair and then the upper pair, each from first cube to
        // second.
        Assert.Equal(
            new Vector3[] { new(0, lowerAtFirst, -1), new(1, lowerAtSecond, -1), new(0, firstY, -1), new(1, firstY + 1, -1) },
            front.AssembledVertices.ToArray());
    }

    [Fact]
    public void AFixedEndWallScalesItsTextureByWhereTheLeadingPointFallsOnTheScreen()
    {
        using var world = new RoadWorld();
        var front = RoadWorld.Generator(MeshGenerator.Faces.FRONT, configure: g => Fields.Set(g, "_fixedEnd", true));
        // The leading point, read as a screen point, names world height 3: the factor is (360 + 3) / 720 on the 720-pixel screen.
        Fields.Set(front, "_targetPosition", world.Camera.WorldToScreenPoint(new Vector3(0f, 3f, 0f)));
        front.LoadChain([new(0, 0, 0), new(1, 1, 0)]);

        front.AssembleChain();

        float f = 363f / 720f;
        // The usual corners of 0 and 1 are multiplied by f, about 0.504, in both directions.
        var expected = new Vector2[] { new(0, 0), new(f, 0), new(0, f), new(f, f) };
        var uvs = front.AssembledUvs.ToArray();
        for (int u = 0; u < 4; u++)
        {
            // Four decimals are enough here, because the height has gone through the camera to the
            // screen and back and picked up rounding.
            Assert.Equal(expected[u].X, uvs[u].X, 4);
            Assert.Equal(expected[u].Y, uvs[u].Y, 4);
        }
    }

    [Fact]
    public void TheOffsetIsAddedAndTheGeneratorsOwnPositionTakenOff()
    {
        using var world = new RoadWorld();
        var bottom = RoadWorld.Generator(MeshGenerator.Faces.BOTTOM, configure: g =>
        {
            Fields.Set(g, "_borderLimit", new Vector2(0f, -1f));
            Fields.Set(g, "_positionOffset", new Vector3(0f, 0f, 0.5f));
        });
        bottom.Transform.Position = new Vector3(10f, 2f, 7f);
        bottom.LoadChain([new(10, 2, 0), new(11, 3, 0)]);

        bottom.AssembleChain();

        // Heights are 2 - 1 - 2 = -1 and 3 - 1 - 2 = 0, and x loses the generator's 10. Depth is
        // the span of -3 to 3 moved by the offset of 0.5; the generator's own z of 7 plays no
        // part.
        Assert.Equal(
            new Vector3[] { new(0, -1, -2.5f), new(1, 0, -2.5f), new(1, 0, 3.5f), new(0, -1, 3.5f) },
            bottom.AssembledVertices.ToArray());
        // The triangles wind the opposite way from the top face's, so this face looks down.
        Assert.Equal(new[] { 0, 2, 3, 0, 1, 2 }, bottom.AssembledIndices.ToArray());
    }

    [Fact]
    public void ACubeNotLeftOfItsSuccessorIsPushedBackAndStaysThere()
    {
        using var world = new RoadWorld();
        var front = RoadWorld.Generator(MeshGenerator.Faces.FRONT);
        front.LoadChain([new(0, 0, 0), new(1, 0, 0), new(1, 0, 0)]);

        front.AssembleChain();

        // Cubes 1 and 2 share x = 1, so cube 1 moves to 0.1 left of its successor. Reading it back
        // from the chain shows that the push is stored, not just applied to the vertices.
        Assert.Equal(0.9f, front.GetCubePosition(1).X, Precision);
        Assert.Equal(8, front.AssembledVertices.Length);
        // Each segment adds four vertices, so index 4 is the second segment's lower corner at cube
        // 1.
        Assert.Equal(0.9f, front.AssembledVertices[4].X, Precision);
    }

    [Fact]
    public void ASingleSliverSegmentEmptiesTheListsAndLeavesThePreviousMeshShowing()
    {
        using var world = new RoadWorld();
        var front = RoadWorld.Generator(MeshGenerator.Faces.FRONT);
        world.Frames(1);
        front.LoadChain([new(0, 0, 0), new(2, 1, 0)]);
        front.AssembleChain();
        var mesh = front.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(4, mesh.VertexCount);
        // The version tells whether the mesh was written to again, which comparing the object
        // alone would miss.
        int version = mesh.Version;

        front.LoadChain([new(3, 0, 0), new(3, 1, 0)]);
        front.AssembleChain();

        // The lists are emptied but nothing is uploaded, so the component keeps the same mesh,
        // still with the first chain's corner at x = 2.
        Assert.True(front.AssembledVertices.IsEmpty && front.AssembledIndices.IsEmpty && front.AssembledUvs.IsEmpty);
        Assert.Same(mesh, front.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal(version, mesh.Version);
        Assert.Equal(2f, mesh.VertexSpan[1].X);
    }

    [Fact]
    public void TwoSegmentsStayWhateverTheirWidth()
    {
        using var world = new RoadWorld();
        var front = RoadWorld.Generator(MeshGenerator.Faces.FRONT);
        // All three cubes share one x, yet both segments are built: the sliver rule applies to a
        // chain of one segment.
        front.LoadChain([new(3, 0, 0), new(3, 1, 0), new(3, 2, 0)]);

        front.AssembleChain();

        Assert.Equal(8, front.AssembledVertices.Length);
    }

    [Fact]
    public void TheColliderOutlineIsTheSurfaceThenTheSamePointsTwentyUnitsLowerBackwards()
    {
        using var world = new RoadWorld();
        var surface = RoadWorld.Generator(MeshGenerator.Faces.TOP, MeshGenerator.ColliderTypes.MESH);
        surface.Transform.Position = new Vector3(0.5f, 0f, 0f);
        world.Frames(1);
        surface.LoadChain([new(0, 0, 0), new(1, 1, 0), new(2, 1, 0)]);

        surface.AssembleChain();

        // With the generator's 0.5 taken off, cubes 1 and 2 give the upper edge, and the first
        // cube gives no point. The lower edge is at 1 - 20 = -19 and runs backwards so that the
        // outline closes without crossing itself.
        var expected = new Vector2[] { new(0.5f, 1), new(1.5f, 1), new(1.5f, -19), new(0.5f, -19) };
        Assert.Equal(expected, surface.AssembledOutline.ToArray());
        Assert.Equal(expected, surface.GetComponent<PolygonCollider2D>()!.GetPath(0));
        Assert.True(surface.AssembledVertices.IsEmpty);
    }

    [Fact]
    public void AnEmptiedChainClearsTheColliderShape()
    {
        using var world = new RoadWorld();
        var surface = RoadWorld.Generator(MeshGenerator.Faces.TOP, MeshGenerator.ColliderTypes.MESH);
        world.Frames(1);
        surface.LoadChain([new(0, 0, 0), new(1, 1, 0), new(2, 1, 0)]);
        surface.AssembleChain();

        // One cube makes no segment. Unlike the drawn mesh, which stays after a sliver, the old
        // collider path has to go, or cars could still hit road that is no longer there.
        surface.LoadChain([new(3, 1, 0)]);
        surface.AssembleChain();

        Assert.Equal(0, surface.GetComponent<PolygonCollider2D>()!.GetPathPointCount(0));
    }

    [Fact]
    public void AttachedFacesStretchOneTextureAlongTheWholeChain()
    {
        using var world = new RoadWorld();
        var front = RoadWorld.Generator(MeshGenerator.Faces.FRONT, configure: g => Fields.Set(g, "_attachToCar", true));
        front.LoadChain([new(0, 0, 0), new(1, 0, 0), new(3, 0, 0)]);

        front.AssembleChain();

        var uvs = front.AssembledUvs.ToArray();
        // The chain is 3 long and its middle cube is at 1, so the first segment ends at u = 1/3
        // and the second carries on from there instead of starting at 0 again.
        Assert.Equal(new Vector2[] { new(0, 0), new(1f / 3f, 0), new(0, 1), new(1f / 3f, 1) }, uvs[..4]);
        Assert.Equal(new Vector2[] { new(1f / 3f, 0), new(1, 0), new(1f / 3f, 1), new(1, 1) }, uvs[4..]);
    }

    [Fact]
    public void TheEndCapTemplateGivesFortyTwoVerticesPerSegment()
    {
        using var world = new RoadWorld();
        var cap = RoadWorld.Generator(MeshGenerator.Faces.RIGHT);
        cap.LoadChain([new(0, 0, 0), new(1, 1, 0)]);

        cap.AssembleChain();

        // 120 indices make 40 triangles over the 42 vertices of a single segment.
        Assert.Equal(42, cap.AssembledVertices.Length);
        Assert.Equal(120, cap.AssembledIndices.Length);
        Assert.Equal(-3.5f, cap.AssembledVertices[0].Z, Precision);
        Assert.Equal(-3f, cap.AssembledVertices[40].Z, Precision);
    }

    /// <summary>
    /// The value cast from a plain number must be handled like the named faces: no exception, no
    /// vertices, and no mesh given to the filter.
    /// </summary>
    [Theory]
    [InlineData(MeshGenerator.Faces.BACK)]
    [InlineData(MeshGenerator.Faces.LEFT)]
    [InlineData((MeshGenerator.Faces)17)]
    public void FacesWithoutATemplateBuildNothing(MeshGenerator.Faces face)
    {
        using var world = new RoadWorld();
        var generator = RoadWorld.Generator(face);
        world.Frames(1);
        generator.LoadChain([new(0, 0, 0), new(1, 1, 0), new(2, 1, 0)]);

        generator.AssembleChain();

        Assert.True(generator.AssembledVertices.IsEmpty);
        Assert.Null(generator.GetComponent<MeshFilter>()!.SharedMesh);
    }

    [Fact]
    public void TheUploadFillsOneMeshThatIsReusedAtEveryBuild()
    {
        using var world = new RoadWorld();
        var front = RoadWorld.Generator(MeshGenerator.Faces.FRONT, configure: g => Fields.Set(g, "_borderLimit", new Vector2(0f, -2f)));
        world.Frames(1);
        front.LoadChain([new(0, 0, 0), new(1, 1, 0), new(2, 1, 0)]);
        front.AssembleChain();
        var mesh = front.GetComponent<MeshFilter>()!.SharedMesh!;

        front.LoadChain([new(0, 0, 0), new(1, 1, 0), new(2, 1, 0), new(3, 2, 0)]);
        front.AssembleChain();

        // The chain grows from two segments to three between the builds, so the same mesh must
        // take the larger size: 3 × 4 = 12 vertices and 3 × 6 = 18 indices.
        Assert.Same(mesh, front.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal(12, mesh.VertexCount);
        Assert.Equal(18, mesh.IndexCount);
        Assert.Equal(12, mesh.UVSpan.Length);
        Assert.Equal(12, mesh.NormalSpan.Length);
        Assert.Equal(12, mesh.TangentSpan.Length);
        // The wall faces the camera on the negative-z side.
        Assert.Equal(-1f, mesh.NormalSpan[0].Z, Precision);
    }

    [Fact]
    public void TheSurfaceIsNeverDrawnAndTheDrawnFacesCarryNoCollider()
    {
        using var world = new RoadWorld();
        var top = RoadWorld.Generator(MeshGenerator.Faces.TOP, MeshGenerator.ColliderTypes.MESH);
        // Each generator is given the component it must not keep before the first frame runs, so
        // the checks show it being removed and not merely never added.
        top.SceneObject.AddComponent<MeshRenderer>();
        var front = RoadWorld.Generator(MeshGenerator.Faces.FRONT);
        front.SceneObject.AddComponent<PolygonCollider2D>();

        world.Frames(1);

        Assert.Null(top.GetComponent<MeshRenderer>());
        Assert.NotNull(top.GetComponent<PolygonCollider2D>());
        Assert.Null(front.GetComponent<PolygonCollider2D>());
        Assert.NotNull(front.GetComponent<MeshRenderer>());
    }
}
