/*
 * Checks that a polygon collider whose outline changes a little each frame ends up with the right
 * edges while disturbing few fixtures. The main test drives a moving road for 400 frames, takes a
 * Snapshot on either side of each SetPath, and compares the result with a Fresh collider built
 * from the same points. Two further tests use raycasts to check outlines given in world space and
 * outlines switched off and on. The shared TestRuntime must exist before the scene objects and
 * runs the frames that bring changes into the simulation.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace Engine.Tests;

// An outline changed from frame to frame the way the road changes it: points dropped behind, laid ahead,
// the newest ones moved about, now and then a straight stretch. Its fixtures are reshaped in place.
public sealed class OutlineReshapeTests : IDisposable
{
    private readonly TestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    [InlineData(true, 3)]
    public void AnOutlineChangedInPlaceHasTheEdgesOfOneBuiltAfreshAndLeavesWhatDidNotChangeAlone(bool followsInWorldSpace, int seed)
    {
        var random = new System.Random(seed);
        var road = new SceneObject("Road");
        road.Transform.Position = new Vector3(0.3f, -0.2f, 0f);
        var outline = road.AddComponent<PolygonCollider2D>();
        outline.PathsInWorldSpace = followsInWorldSpace;
        var surface = new List<Vector2>();
        for (float x = -20f; x <= 0f; x += 0.25f)
        {
            surface.Add(new Vector2(x, 0f));
        }
        float lead = 0f, height = 0f;
        // Room to spare: the surface covers about 20 units at 0.25 spacing, some 81 points, and
        // Band writes two for each.
        var path = new Vector2[1024];
        int reshapedFrames = 0;

        for (int frame = 0; frame < 400; frame++)
        {
            // Mostly one point a frame; sometimes a pause, sometimes two, and the height wanders or holds.
            int laid = frame % 17 == 5 ? 0 : frame % 13 == 7 ? 2 : 1;
            for (int k = 0; k < laid; k++)
            {
                lead += 0.25f;
                // Level for the first 30 frames of every 60; after that each new point changes the
                // height by between -0.12 and 0.18.
                height += frame % 60 < 30 ? 0f : (float)(random.NextDouble() - 0.4) * 0.3f;
                surface.Add(new Vector2(lead, height));
            }
            while (surface[0].X < lead - 20f)
            {
                surface.RemoveAt(0);
            }
            // A point far behind moves now and then: the edges are then right, if not all in their old fixtures.
            bool settledMoved = frame % 50 == 25;
            if (settledMoved)
            {
                surface[surface.Count / 3] += new Vector2(0f, 0.05f);
            }
            // In the uneven half of the cycle the newest eight points shift a little every frame.
            // The sideways shift is at most 0.005, far below the 0.25 spacing, so the points stay
            // in order.
            for (int i = Math.Max(0, surface.Count - 8); i < surface.Count; i++)
            {
                if (frame % 60 >= 30)
                {
                    surface[i] += new Vector2((float)(random.NextDouble() - 0.5) * 0.01f, (float)(random.NextDouble() - 0.5) * 0.05f);
                }
            }
            // The road's position is subtracted when paths are in its own units, so both modes
            // describe the same outline in the world.
            int count = Band(path, surface, followsInWorldSpace ? Vector2.Zero : new Vector2(0.3f, -0.2f));
            if (followsInWorldSpace)
            {
                // Moves the object along with the road's front; with world-space paths this must
                // leave the edges where they are.
                road.Transform.Position = new Vector3(lead - 3f, height + 0.5f, 0f);
            }
            // Must be taken before SetPath, as the checks below compare fixtures by identity. On
            // the first frame it is empty, because there is no body in a world yet.
            var before = Snapshot(outline);
            outline.SetPath(0, path, count);
            _rt.Frames(1);

            var after = Snapshot(outline);
            // Edges are compared exactly but in sorted order, since reshaping may leave them in
            // other fixtures than a new build would.
            Assert.Equal(Fresh(path, count, followsInWorldSpace), Sorted(after));
            AssertEveryBoxHoldsItsEdge(outline);
            // Otherwise an edge that is as it was keeps its fixture, and every fixture whose edge is as it was
            // keeps its broad-phase box.
            var heldBefore = before.ToDictionary(p => p.Value.Shape, p => p.Key);
            int changed = 0;
            foreach (var (fixture, edge) in after)
            {
                if (!settledMoved && heldBefore.TryGetValue(edge.Shape, out var holder))
                {
                    Assert.True(ReferenceEquals(holder, fixture), $"an unchanged edge moved to another fixture at frame {frame}");
                }
                if (!before.TryGetValue(fixture, out var was) || was.Shape != edge.Shape)
                {
                    changed++;
                }
                else
                {
                    Assert.Equal(was.Box, edge.Box);
                }
            }
            // Counts frames where some fixtures changed but fewer than half did. The first frame,
            // where all are new, and frames without change don't count, so a full rebuild every
            // time would fail the final check.
            if (changed > 0 && changed < after.Count / 2)
            {
                reshapedFrames++;
            }
        }
        Assert.True(reshapedFrames > 300, $"{reshapedFrames} frames reshaped only part of the outline");
        // In world-space mode the body must still be at the origin, however far the object has
        // travelled.
        Assert.Equal(followsInWorldSpace ? Vector2.Zero : new Vector2(0.3f, -0.2f), AetherMath.ToEngine(outline.Body!.Position));
    }

    [Fact]
    public void AnOutlineInWorldSpaceReadsBackInItsObjectsUnitsAndStaysPutWhenItsObjectMoves()
    {
        var road = new SceneObject("Road");
        var outline = road.AddComponent<PolygonCollider2D>();
        outline.PathsInWorldSpace = true;
        outline.SetPath(0, [new(0f, 0f), new(10f, 0f), new(10f, -2f), new(0f, -2f)]);
        road.Transform.Position = new Vector3(4f, 1f, 0f);
        _rt.Frames(1);

        // Read back relative to the object at (4, 1): the world corner (10, -2) becomes (6, -3).
        Assert.Equal([new(-4f, -1f), new(6f, -1f), new(6f, -3f), new(-4f, -3f)], outline.GetPath(0));
        Assert.True(Physics.Raycast(new Ray(new Vector3(2f, 5f, 0f), -Vector3.UnitY), out var hit, 100f, LayerMask.Everything));
        Assert.Equal(5f, hit.Distance, 0.001f);
        road.Transform.Position = new Vector3(40f, 10f, 0f);
        _rt.Frames(1);
        // If the outline had followed the object it would now start at x = 40, and this ray at x =
        // 2 would miss it.
        Assert.True(Physics.Raycast(new Ray(new Vector3(2f, 5f, 0f), -Vector3.UnitY), out hit, 100f, LayerMask.Everything));
        Assert.Equal(5f, hit.Distance, 0.001f);
    }

    // A piece's outline goes out of the simulation with its object and comes back with it, solid.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnOutlineSwitchedOffAndOnIsSolidAgain(bool changedMeanwhile)
    {
        var piece = new SceneObject("Piece");
        var outline = piece.AddComponent<PolygonCollider2D>();
        outline.SetPath(0, [new(0f, 0f), new(10f, 0f), new(10f, -2f), new(0f, -2f)]);
        _rt.Frames(1);
        outline.SetPath(0, [new(0f, 0f), new(5f, 0.5f), new(10f, 0f), new(10f, -2f), new(0f, -2f)]);
        _rt.Frames(1);

        piece.SetActive(false);
        _rt.Frames(1);
        if (changedMeanwhile)
        {
            // Set while the object is inactive, so the new peak has to show up once the object
            // returns.
            outline.SetPath(0, [new(0f, 0f), new(5f, 1f), new(10f, 0f), new(10f, -2f), new(0f, -2f)]);
        }
        piece.SetActive(true);
        _rt.Frames(1);

        Assert.True(Physics.Raycast(new Ray(new Vector3(8f, 5f, 0f), -Vector3.UnitY), out var hit, 100f, LayerMask.Everything));
        Assert.Equal("Piece", hit.SceneObject!.Name);
        // The ray meets the slope from the peak at x = 5 down to (10, 0). At x = 8 two fifths of
        // the peak are left: 0.2 for a peak of 0.5, 0.4 for a peak of 1. The original flat top
        // would give 5.
        Assert.Equal(changedMeanwhile ? 4.6f : 4.8f, hit.Distance, 0.001f);
    }

    /// <summary>
    /// Shape holds the neighbouring vertex before the edge, its two ends, and the neighbour after
    /// it; Box is its enlarged broad-phase box. Tuples compare by value, so Shape can serve as a
    /// dictionary key.
    /// </summary>
    private readonly record struct Edge((Vector2, Vector2, Vector2, Vector2) Shape, AABB Box);

    /// <summary>
    /// Fills both sides at once, the underside from the back: with 3 surface points, point 0 goes
    /// to slots 0 and 5. The buffer needs twice as many slots as there are surface points.
    /// </summary>
    private static int Band(Vector2[] into, List<Vector2> surface, Vector2 origin)
    {
        int n = surface.Count;
        for (int i = 0; i < n; i++)
        {
            into[i] = surface[i] - origin;
            into[2 * n - 1 - i] = surface[i] - origin - new Vector2(0f, 20f);
        }
        return 2 * n;
    }

    private static Dictionary<Fixture, Edge> Snapshot(PolygonCollider2D outline)
    {
        var edges = new Dictionary<Fixture, Edge>();
        var body = outline.Body;
        // A collider not yet in the simulation, or taken out of it, simply has no edges.
        if (body?.World is null)
        {
            return edges;
        }
        foreach (var fixture in body.FixtureList)
        {
            var shape = (EdgeShape)fixture.Shape;
            // An edge shape has a single child, so its fixture has just one proxy to ask about.
            body.World.ContactManager.BroadPhase.GetFatAABB(fixture.Proxies[0].ProxyId, out var box);
            edges[fixture] = new Edge((AetherMath.ToEngine(shape.Vertex0), AetherMath.ToEngine(shape.Vertex1), AetherMath.ToEngine(shape.Vertex2), AetherMath.ToEngine(shape.Vertex3)), box);
        }
        return edges;
    }

    /// <summary>
    /// Orders by the start of the edge, then its end, so that two colliders can be compared
    /// whatever order their fixtures are in.
    /// </summary>
    private static List<(Vector2, Vector2, Vector2, Vector2)> Sorted(Dictionary<Fixture, Edge> edges) =>
        edges.Values.Select(e => e.Shape).OrderBy(s => s.Item2.X).ThenBy(s => s.Item2.Y).ThenBy(s => s.Item3.X).ThenBy(s => s.Item3.Y).ToList();

    // The edges a collider made anew from the same outline has.
    private List<(Vector2, Vector2, Vector2, Vector2)> Fresh(Vector2[] path, int count, bool inWorldSpace)
    {
        var obj = new SceneObject("Fresh");
        // In world-space mode the position is deliberately unlike the road's, as it must not
        // affect the edges; otherwise it has to match the road's.
        obj.Transform.Position = inWorldSpace ? new Vector3(7f, 7f, 0f) : new Vector3(0.3f, -0.2f, 0f);
        var fresh = obj.AddComponent<PolygonCollider2D>();
        fresh.PathsInWorldSpace = inWorldSpace;
        fresh.SetPath(0, path, count);
        // Builds the fixtures without running a frame, so the road under test is not stepped in
        // between.
        _rt.Runtime.Physics.SyncDirty();
        var edges = Sorted(Snapshot(fresh));
        EngineObject.Destroy(obj);
        _rt.Runtime.Physics.SyncDirty();
        return edges;
    }

    /// <summary>
    /// The broad phase finds contacts through the enlarged boxes. An edge reshaped without its box
    /// being updated could reach outside it and be missed.
    /// </summary>
    private static void AssertEveryBoxHoldsItsEdge(PolygonCollider2D outline)
    {
        var body = outline.Body!;
        body.GetTransform(out var pose);
        foreach (var fixture in body.FixtureList)
        {
            fixture.Shape.ComputeAABB(out var exact, ref pose, 0);
            body.World.ContactManager.BroadPhase.GetFatAABB(fixture.Proxies[0].ProxyId, out var box);
            Assert.True(box.Contains(ref exact), "a reshaped edge left its broad-phase box behind");
        }
    }
}
