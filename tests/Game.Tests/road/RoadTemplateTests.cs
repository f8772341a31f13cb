namespace Game.Tests.Road;

public class RoadTemplateTests
{
    private static (MeshGenerator Road, SceneObject Ball) LiveRoad(RoadWorld world)
    {
        var ball = RoadWorld.Followed(new Vector3(0f, 1f, 0f));
        var road = EngineObject.Instantiate(RoadWorld.Template("road/Road")).GetComponent<MeshGenerator>()!;
        road.SetCarTransform(ball.Transform);
        return (road, ball);
    }

    private static void Roll(RoadWorld world, SceneObject ball, int frames, float speed = 12f)
    {
        for (int i = 0; i < frames; i++)
        {
            ball.Transform.Position += new Vector3(speed / 60f, 0f, 0f);
            world.Frames(1);
        }
    }

    [Fact]
    public void TheSurfaceCarriesTheColliderAndTheWallsAreDrawn()
    {
        using var world = new RoadWorld();
        var (road, ball) = LiveRoad(world);

        Roll(world, ball, 30);

        Assert.Null(road.GetComponent<MeshRenderer>());
        Assert.True(road.GetComponent<PolygonCollider2D>()!.GetPathPointCount(0) > 40);
        var faces = road.SceneObject.GetComponentsInChildren<MeshGenerator>();
        Assert.Equal(3, faces.Length);
        for (int i = 1; i < faces.Length; i++)
        {
            Assert.Null(faces[i].GetComponent<PolygonCollider2D>());
            Assert.NotNull(faces[i].GetComponent<MeshRenderer>()!.Material);
            Assert.True(faces[i].GetComponent<MeshFilter>()!.SharedMesh!.VertexCount > 100);
        }
    }

    [Fact]
    public void AHeldPointerRaisesTheRoadSmoothlyToItsHeight()
    {
        using var world = new RoadWorld();
        var (road, ball) = LiveRoad(world);
        Roll(world, ball, 10);
        world.HoldAtHeight(8f);

        float last = road.TargetPosition.Y;
        float largestStep = 0f;
        for (int i = 0; i < 120; i++)
        {
            Roll(world, ball, 1);
            float step = road.TargetPosition.Y - last;
            Assert.True(step >= 0f);
            largestStep = MathF.Max(largestStep, step);
            last = road.TargetPosition.Y;
        }

        // No step steeper than 0.15 per 0.2 along (a climb the ball takes at speed), and the point settles
        // at the finger within two seconds.
        Assert.InRange(largestStep, 0.1f, 0.1501f);
        Assert.Equal(8f, road.TargetPosition.Y, 1);
        // The newest cube lags the leading point only by the smoothing.
        Assert.InRange(road.GetCubePosition(road.CubeCount - 1).Y, 7.5f, 8f);
    }

    [Fact]
    public void ARunningRoadAllocatesNothingPerFrame()
    {
        using var world = new RoadWorld();
        var (road, ball) = LiveRoad(world);
        // The physics world's own cost of a reshaped outline is measured in the benchmarks; this keeps to the road.
        EngineObject.Destroy(road.GetComponent<PolygonCollider2D>()!);
        world.HoldAtHeight(6f);
        Roll(world, ball, 300);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            // Sweep the finger so the outline and every mesh change shape each frame.
            world.HoldAtHeight(i % 40 < 20 ? 9f : -1f);
            Roll(world, ball, 1);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
