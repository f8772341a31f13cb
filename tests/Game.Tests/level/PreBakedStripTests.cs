/*
 * Checks the geometry that PreBakedMeshGenerator builds and how it switches its collider with the
 * ball's position. Strip and StripObject put a strip under an inactive holder, set its private
 * fields and only then activate it; the geometry is there right after activation, without a frame.
 * A strip of type MESH is read through its collider outline, the others through their mesh.
 * Outline points are relative to the strip, which ends at its own position and reaches one width
 * to the left. The ball tests move the strip after the build and run a frame to let the collider
 * react.
 */
namespace Game.Tests.Level;

public class PreBakedStripTests
{
    /// <summary>
    /// The default width of 100 gives steps of 1 from x = -100, and the generator's own curve gives
    /// the slope, since no shape is passed.
    /// </summary>
    [Fact]
    public void ConstructionValuesGiveAHundredCubesOnA45DegreeLineEndingAtTheStrip()
    {
        using var world = new LevelWorld();
        var strip = Strip(MeshGenerator.Faces.TOP, MeshGenerator.ColliderTypes.MESH, Vector3.Zero);

        var outline = strip.GetComponent<PolygonCollider2D>()!.GetPath(0);

        // Cubes 1..99 along the surface, then the same points one unit lower, right to left.
        Assert.Equal(198, outline.Length);
        for (int k = 0; k < 99; k++)
        {
            Vector2 p = outline[k];
            // Smoothing moves points only along the line, so height equals x + 100 even near the
            // ends.
            Assert.Equal(p.X + 100f, p.Y, 3);
            Assert.Equal(p - new Vector2(0f, 1f), outline[197 - k]);
        }
        // Away from the ends the in-place window leaves the cubes where they were sampled.
        for (int k = 10; k <= 90; k++)
        {
            // Outline point k is cube k + 1, as cube 0 is left out: k = 10 lies at -89.
            Assert.Equal(-100f + k + 1, outline[k].X, 3);
        }
        // Smoothing pulls the cubes near both ends along the line towards the middle.
        Assert.True(outline[0].X > -99f);
        Assert.True(outline[98].X < -1f);
    }

    /// <summary>
    /// Covers both outputs: the collider ends up with an empty path, and the drawn strip gets no
    /// mesh at all.
    /// </summary>
    [Fact]
    public void AStripNarrowerThanOneUnitHasNoGeometry()
    {
        using var world = new LevelWorld();
        var collider = Strip(MeshGenerator.Faces.TOP, MeshGenerator.ColliderTypes.MESH, Vector3.Zero, width: 0.5f);
        var drawn = Strip(MeshGenerator.Faces.FRONT, MeshGenerator.ColliderTypes.NONE, Vector3.Zero, width: 0.5f);

        Assert.Equal(0, collider.GetComponent<PolygonCollider2D>()!.GetPathPointCount(0));
        Assert.Null(drawn.GetComponent<MeshFilter>()!.SharedMesh);
    }

    [Fact]
    public void AFrontFaceHangsFromTheSurfaceByTheBorderAndAnEndFaceCapsEveryCube()
    {
        using var world = new LevelWorld();
        // Curves are written over a square of 10 and scaled by width / 10, so at width 10 this one
        // gives a surface at exactly 2.
        var flat = AnimationCurve.Linear(0f, 2f, 10f, 2f);
        var front = Strip(MeshGenerator.Faces.FRONT, MeshGenerator.ColliderTypes.NONE, Vector3.Zero, width: 10f, shape: flat, borderY: -3f);
        var cap = Strip(MeshGenerator.Faces.RIGHT, MeshGenerator.ColliderTypes.NONE, Vector3.Zero, width: 10f, shape: flat, borderY: -3f);

        var frontMesh = front.GetComponent<MeshFilter>()!.SharedMesh!;
        // A hundred cubes have 99 gaps, each a quad of 4 vertices and 6 indices.
        Assert.Equal(99 * 4, frontMesh.VertexCount);
        Assert.Equal(99 * 6, frontMesh.IndexCount);
        foreach (var v in frontMesh.VertexSpan)
        {
            // The lower edge is the surface plus the border, 2 - 3 = -1.
            Assert.True(MathF.Abs(v.Y - 2f) < 1e-4f || MathF.Abs(v.Y + 1f) < 1e-4f, $"vertex {v} is neither on the surface nor on the lower edge");
            Assert.Equal(-1f, v.Z);
        }

        var capMesh = cap.GetComponent<MeshFilter>()!.SharedMesh!;
        // A cap is built at each of the hundred cubes, not in the gaps between them.
        Assert.Equal(100 * 42, capMesh.VertexCount);
        Assert.Equal(100 * 120, capMesh.IndexCount);
        // The first cap stands at the first cube, a third of a step right of the strip's left end.
        Assert.Equal(-10f + 0.1f / 3f, capMesh.VertexSpan[0].X, 3);
    }

    [Fact]
    public void ChildrenBuildTheirFacesFromTheRootsCurveAndWidth()
    {
        using var world = new LevelWorld();
        var holder = new SceneObject("Holder");
        holder.SetActive(false);
        var root = StripObject(holder, MeshGenerator.Faces.FRONT, MeshGenerator.ColliderTypes.NONE, Vector3.Zero, 12f, AnimationCurve.Linear(0f, 0f, 10f, 5f), -1f);
        // The child's own width of 100 and its missing curve are there to be overruled: the
        // outline below fits only the root's width of 12.
        var child = StripObject(holder, MeshGenerator.Faces.TOP, MeshGenerator.ColliderTypes.MESH, Vector3.Zero, 100f, null, 0f);
        // Keeps the child from building itself, so whatever geometry it has came from the root.
        Fields.Set(child.GetComponent<PreBakedMeshGenerator>()!, "_createMeshOnUpdate", false);
        Fields.Set(root.GetComponent<PreBakedMeshGenerator>()!, "_childMeshes", new[] { child.GetComponent<PreBakedMeshGenerator>()! });

        holder.SetActive(true);

        var outline = child.GetComponent<PolygonCollider2D>()!.GetPath(0);
        // Steps of 0.12 add up to one sample more than a hundred.
        Assert.Equal(200, outline.Length);
        Assert.InRange(outline[0].X, -12f, -11.8f);
        // Half the curve's height scaled by 12 / 10 at the middle.
        Assert.Equal(3f, outline[49].Y, 1);
    }

    /// <summary>
    /// Neighbouring floats near 5 000 000 are 0.5 apart, so adding 0.1 rounds back to the same x
    /// and the samples cannot advance.
    /// </summary>
    [Fact]
    public void AStripBuiltFarFromTheOriginStopsWhereItsStepVanishes()
    {
        using var world = new LevelWorld();
        var strip = Strip(MeshGenerator.Faces.TOP, MeshGenerator.ColliderTypes.MESH, new Vector3(5e6f, 0f, 0f), width: 10f);

        // At x = 5 000 000 a step of 0.1 is lost in single precision: one cube, no outline, and no hang.
        Assert.Equal(0, strip.GetComponent<PolygonCollider2D>()!.GetPathPointCount(0));
    }

    /// <summary>
    /// The strip covers -10 to 0 relative to its position, with a flat surface at 0. At -5 the ball
    /// counts as above down to 0.2 below the surface, so -0.1 passes and -0.3 does not. At -20 and
    /// 3 it is beside the strip, where height does not matter.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0.5f, true)]
    [InlineData(-5f, -0.1f, true)]
    [InlineData(-5f, -0.3f, false)]
    [InlineData(-20f, 1f, false)]
    [InlineData(3f, 1f, false)]
    public void TheColliderIsOnOnlyWhileTheBallIsAboveTheSurface(float ballX, float ballY, bool enabled)
    {
        using var world = new LevelWorld();
        var strip = Strip(MeshGenerator.Faces.TOP, MeshGenerator.ColliderTypes.MESH, new Vector3(40f, 1f, 0f), width: 10f, shape: AnimationCurve.Linear(0f, 0f, 10f, 0f));
        var ball = new SceneObject("Ball");
        Fields.Set(strip.GetComponent<PreBakedMeshGenerator>()!, "_carTransform", ball.Transform);
        var collider = strip.GetComponent<PolygonCollider2D>()!;

        // The test follows the strip where it stands now, so move it after the build as a chunk would.
        strip.Transform.Position = new Vector3(10f, 0f, 0f);
        ball.Transform.Position = new Vector3(10f + ballX, ballY, 0f);
        // Starting from the opposite state means the assertion holds only if the frame really
        // switched the collider.
        collider.Enabled = !enabled;
        world.Frames(1);

        Assert.Equal(enabled, collider.Enabled);
    }

    /// <summary>
    /// The pairs lie 0.01 either side of the limit, once on the rising half (k = 24) and once on
    /// the falling half (k = 73).
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.01f, true)]
    [InlineData(0.25f, -0.01f, false)]
    [InlineData(0.75f, 0.01f, true)]
    [InlineData(0.75f, -0.01f, false)]
    public void OnAHillTheColliderFollowsTheSlopeBetweenTwoCubes(float along, float pastTheLimit, bool enabled)
    {
        using var world = new LevelWorld();
        var strip = Strip(MeshGenerator.Faces.TOP, MeshGenerator.ColliderTypes.MESH, new Vector3(40f, 5f, 0f), width: 10f, shape: Hill());
        var ball = new SceneObject("Ball");
        Fields.Set(strip.GetComponent<PreBakedMeshGenerator>()!, "_carTransform", ball.Transform);
        var collider = strip.GetComponent<PolygonCollider2D>()!;
        var outline = collider.GetPath(0);
        int k = (int)(along * 98);
        // The hill climbs 0.6 per unit, so neighbouring cubes 0.1 apart differ by about 0.06 in
        // height.
        Assert.True(MathF.Abs(outline[k + 1].Y - outline[k].Y) > 0.05f, "the fixture should sit on a slope");

        // A quarter of the way from one cube to the next, just above or just below the lowest point that still counts as above.
        var mid = Vector2.Lerp(outline[k], outline[k + 1], 0.25f);
        strip.Transform.Position = new Vector3(10f, 4f, 0f);
        ball.Transform.Position = new Vector3(10f + mid.X, 4f + mid.Y - 0.2f + pastTheLimit, 0f);
        collider.Enabled = !enabled;
        world.Frames(1);

        Assert.Equal(enabled, collider.Enabled);
    }

    /// <summary>
    /// With a free end the lower edge follows the hill 3 below each cube; with a fixed end it stays
    /// level at -3 whatever the surface does.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnAHillTheFrontAndBottomFacesHangFromEachCube(bool fixedEnd)
    {
        using var world = new LevelWorld();
        var at = new Vector3(0f, 2f, 0f);
        var surface = Strip(MeshGenerator.Faces.TOP, MeshGenerator.ColliderTypes.MESH, at, width: 10f, shape: Hill());
        var front = Strip(MeshGenerator.Faces.FRONT, MeshGenerator.ColliderTypes.NONE, at, width: 10f, shape: Hill(), borderY: -3f, fixedEnd: fixedEnd);
        var bottom = Strip(MeshGenerator.Faces.BOTTOM, MeshGenerator.ColliderTypes.NONE, at, width: 10f, shape: Hill(), borderY: -3f, fixedEnd: fixedEnd);
        // Keeps the surface half of the 198 points; the rest is the same line one unit lower. The
        // collider strip serves as the reference for both drawn faces, so all three need the same
        // position, width and curve.
        var cubes = surface.GetComponent<PolygonCollider2D>()!.GetPath(0)[..99];
        var frontVertices = front.GetComponent<MeshFilter>()!.SharedMesh!.VertexSpan.ToArray();
        var bottomVertices = bottom.GetComponent<MeshFilter>()!.SharedMesh!.VertexSpan.ToArray();

        // The segment from cube i to cube i + 1 is vertices 4i..4i+3; the outline starts at cube 1.
        for (int i = 1; i < 98; i++)
        {
            // Index i - 1 is cube i, because the outline has no cube 0. Segment 0 therefore cannot
            // be checked, and the loop covers segments 1 to 97.
            Vector2 from = cubes[i - 1], to = cubes[i];
            float fromLow = fixedEnd ? -3f : from.Y - 3f, toLow = fixedEnd ? -3f : to.Y - 3f;
            // The front lists its lower pair first and then the upper pair, each left to right.
            // The bottom instead goes round its rectangle, from depth -3 to 3 and back, so the two
            // orders must not be mixed up.
            Vector3[] expectedFront = [new(from.X, fromLow, -1f), new(to.X, toLow, -1f), new(from.X, from.Y, -1f), new(to.X, to.Y, -1f)];
            Vector3[] expectedBottom = [new(from.X, fromLow, -3f), new(to.X, toLow, -3f), new(to.X, toLow, 3f), new(from.X, fromLow, 3f)];
            for (int v = 0; v < 4; v++)
            {
                AssertNear(expectedFront[v], frontVertices[4 * i + v], $"front segment {i} vertex {v}");
                AssertNear(expectedBottom[v], bottomVertices[4 * i + v], $"bottom segment {i} vertex {v}");
            }
        }
    }

    [Fact]
    public void AFixedEndFaceScalesItsTextureByWhereItsTargetFallsOnTheScreen()
    {
        using var world = new LevelWorld();
        // The target, read as a screen point, names world height 3: the factor is (360 + 3) / 720 on the 720-pixel screen.
        var target = world.Camera.WorldToScreenPoint(new Vector3(0f, 3f, 0f));
        // The strip itself is placed at the target, so its position in world units carries the
        // pixel coordinates.
        var front = Strip(MeshGenerator.Faces.FRONT, MeshGenerator.ColliderTypes.NONE, target, width: 10f, borderY: -3f, fixedEnd: true);

        var uvs = front.GetComponent<MeshFilter>()!.SharedMesh!.UVSpan[..4].ToArray();

        // About 0.504, applied to both texture directions of the first quad.
        float f = 363f / 720f;
        Vector2[] expected = [new(0f, 0f), new(f, 0f), new(0f, f), new(f, f)];
        for (int u = 0; u < 4; u++)
        {
            Assert.Equal(expected[u].X, uvs[u].X, 4);
            Assert.Equal(expected[u].Y, uvs[u].Y, 4);
        }
    }

    /// <summary>
    /// The ball hangs above the middle of a flat strip throughout, so only its being active or
    /// present can change the collider.
    /// </summary>
    [Fact]
    public void AnInactiveOrMissingBallSwitchesTheColliderOff()
    {
        using var world = new LevelWorld();
        var strip = Strip(MeshGenerator.Faces.TOP, MeshGenerator.ColliderTypes.MESH, Vector3.Zero, width: 10f, shape: AnimationCurve.Linear(0f, 0f, 10f, 0f));
        var collider = strip.GetComponent<PolygonCollider2D>()!;
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(-5f, 1f, 0f);
        Fields.Set(strip.GetComponent<PreBakedMeshGenerator>()!, "_carTransform", ball.Transform);
        world.Frames(1);
        Assert.True(collider.Enabled);

        // Position and reference are unchanged here; being inactive is enough.
        ball.SetActive(false);
        world.Frames(1);
        Assert.False(collider.Enabled);

        ball.SetActive(true);
        world.Frames(1);
        Assert.True(collider.Enabled);
        EngineObject.Destroy(ball);
        // The generator still holds the destroyed ball's transform, which must now count as
        // missing rather than stop the update.
        world.Frames(2);
        Assert.False(collider.Enabled);
    }

    /// <summary>
    /// Sets the fixed end before activation, since the geometry is built at that moment and a later
    /// change would not show in it.
    /// </summary>
    private static SceneObject Strip(MeshGenerator.Faces face, MeshGenerator.ColliderTypes type, Vector3 position,
        float width = 100f, AnimationCurve? shape = null, float borderY = 0f, bool fixedEnd = false)
    {
        var holder = new SceneObject("Holder");
        holder.SetActive(false);
        var strip = StripObject(holder, face, type, position, width, shape, borderY);
        Fields.Set(strip.GetComponent<PreBakedMeshGenerator>()!, "_fixedEnd", fixedEnd);
        holder.SetActive(true);
        return strip;
    }

    /// <summary>Straight up from 0 to 3 over the first half of the curve's square, straight down again over the second.</summary>
    private static AnimationCurve Hill() => new(new Keyframe(0f, 0f, 0.6f, 0.6f), new Keyframe(5f, 3f, 0.6f, -0.6f), new Keyframe(10f, 0f, -0.6f, -0.6f));

    /// <summary>
    /// The tolerance applies to the distance between the points, not to each coordinate.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, found {actual}");

    /// <summary>
    /// Leaves the strip inactive under the holder, so callers can change more fields before
    /// switching the holder on. The holder stands at the origin.
    /// </summary>
    private static SceneObject StripObject(SceneObject holder, MeshGenerator.Faces face, MeshGenerator.ColliderTypes type, Vector3 position,
        float width, AnimationCurve? shape, float borderY)
    {
        var strip = new SceneObject("Strip");
        strip.Transform.SetParent(holder.Transform);
        strip.Transform.Position = position;
        // The collider or mesh components are added before the generator, so they are present by
        // the time it builds.
        if (type == MeshGenerator.ColliderTypes.MESH)
        {
            strip.AddComponent<PolygonCollider2D>();
        }
        else
        {
            strip.AddComponent<MeshFilter>();
            strip.AddComponent<MeshRenderer>();
        }
        var generator = strip.AddComponent<PreBakedMeshGenerator>();
        Fields.Set(generator, "_face", face);
        Fields.Set(generator, "_colliderType", type);
        Fields.Set(generator, "_createMeshOnUpdate", true);
        Fields.Set(generator, "_fixedWidth", width);
        Fields.Set(generator, "_borderLimit", new Vector2(0f, borderY));
        // Without a shape the generator keeps its own curve, which the 45 degree test relies on.
        if (shape is not null)
        {
            Fields.Set(generator, "_shape", shape);
        }
        return strip;
    }
}
