/*
 * Checks how a road generator turns a held pointer and a moving ball into a leading point, and how
 * its chain of cubes grows, smooths, settles and is trimmed. The tests share no state: each opens
 * its own RoadWorld and makes its own ball and generator. The usual order is SetCarTransform,
 * which already runs one build, then placing the ball by hand and running frames. Each frame's
 * build adds one cube from the leading point, 5 units ahead of the ball, so a chain holds the
 * frames run plus one until cubes are dropped.
 */
namespace Game.Tests.Road;

public class RoadSteeringTests
{
    /// <summary>
    /// Being a float, this selects the xUnit overload that takes an absolute tolerance; an int in
    /// its place would mean decimal places.
    /// </summary>
    private const float Precision = 1e-4f;

    /// <summary>
    /// At 30 frames per second the limit halves and the 0.1 factor doubles. A pointer 10 above is
    /// cut by the limit and lifts the point 0.2 at either rate, while a pointer 1 above is within
    /// both limits and gives 0.1 or 0.2.
    /// </summary>
    [Theory]
    [InlineData(2f, 10f, 60, 0.2f)] // clamped to 2, not above 4, scaled by 0.1
    [InlineData(2f, 10f, 30, 0.2f)] // clamp 1, not above 2, then 1 x 0.1 / 0.5
    [InlineData(2f, 1f, 60, 0.1f)]
    [InlineData(2f, 1f, 30, 0.2f)]
    [InlineData(8f, 10f, 60, 0.4f)] // clamped to 8, above 4: 8 x 0.5 x 0.1
    [InlineData(8f, -10f, 60, -0.4f)]
    public void HeldPointerMovesTheLeadingPointByTheLimitedStep(float maxMagnitude, float pointerHeight, int fps, float rise)
    {
        using var world = new RoadWorld();
        var ball = RoadWorld.Followed(Vector3.Zero);
        var road = RoadWorld.SteeringRoot(maxMagnitude);
        road.SetCarTransform(ball.Transform);

        // The ball has to advance, because a held pointer does nothing to a road whose ball stands
        // still.
        ball.Transform.Position = new Vector3(0.2f, 0f, 0f);
        world.HoldAtHeight(pointerHeight);
        world.Frames(1, 1f / fps);

        Assert.Equal(5.2f, road.TargetPosition.X, Precision);
        Assert.Equal(rise, road.TargetPosition.Y, Precision);
    }

    /// <summary>
    /// The pointer height is cut to the range of -3 to 3 before the step is worked out, so the rise
    /// is 3 x 0.1 = 0.3. Uncut, a distance of 10 would pass the threshold of 4 and give 10 x 0.5 x
    /// 0.1 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.3f)]
    [InlineData(-10f, -0.3f)]
    public void APointerBeyondTheHeightRangeSteersTowardsTheNearestEnd(float pointerHeight, float rise)
    {
        using var world = new RoadWorld();
        var ball = RoadWorld.Followed(Vector3.Zero);
        // A magnitude of 100 keeps the step limit out of play, so only the height range can
        // shorten the step. The callback runs after SteeringRoot's own settings and so replaces
        // its -50 to 50 range.
        var road = RoadWorld.SteeringRoot(100f, g =>
        {
            Fields.Set(g, "_minHeight", -3f);
            Fields.Set(g, "_maxHeight", 3f);
        });
        road.SetCarTransform(ball.Transform);

        ball.Transform.Position = new Vector3(0.2f, 0f, 0f);
        world.HoldAtHeight(pointerHeight);
        world.Frames(1);

        Assert.Equal(rise, road.TargetPosition.Y, Precision);
    }

    [Fact]
    public void AHeldPointerSteersOnlyWhileTheBallAdvances()
    {
        using var world = new RoadWorld();
        var ball = RoadWorld.Followed(Vector3.Zero);
        var road = RoadWorld.SteeringRoot();
        road.SetCarTransform(ball.Transform);

        // Five frames with the pointer held and the ball at rest must leave the leading point
        // exactly where the first build put it.
        world.HoldAtHeight(10f);
        world.Frames(5);
        Assert.Equal(new Vector3(5f, 0f, 0f), road.TargetPosition);

        ball.Transform.Position = new Vector3(0.2f, 0f, 0f);
        world.Frames(1);
        Assert.Equal(5.2f, road.TargetPosition.X, Precision);
        Assert.Equal(0.2f, road.TargetPosition.Y, Precision);
    }

    [Fact]
    public void AReleasedPointerKeepsTheHeightAndFollowsTheBallBackwards()
    {
        using var world = new RoadWorld();
        var ball = RoadWorld.Followed(Vector3.Zero);
        var road = RoadWorld.SteeringRoot();
        road.SetCarTransform(ball.Transform);
        // The pointer stays held over all ten frames. Its distance remains above the limit of 2,
        // so each frame adds 0.2 and the height ends near 2, well over the 1 asserted below.
        world.HoldAtHeight(10f);
        for (int i = 1; i <= 10; i++)
        {
            ball.Transform.Position = new Vector3(0.2f * i, 0f, 0f);
            world.Frames(1);
        }
        float height = road.TargetPosition.Y;
        Assert.True(height > 1f);

        world.Input.Release();
        // The ball jumps back from 2 to -0.5, and the leading point goes with it to -0.5 + 5 = 4.5
        // at an unchanged height.
        ball.Transform.Position = new Vector3(-0.5f, 0f, 0f);
        world.Frames(1);

        Assert.Equal(new Vector3(4.5f, height, 0f), road.TargetPosition);
    }

    [Fact]
    public void AFreshRoadGetsItsFirstSegmentAtTheSecondBuild()
    {
        using var world = new RoadWorld();
        var ball = RoadWorld.Followed(Vector3.Zero);
        // Generator leaves _createMeshOnUpdate alone, unlike SteeringRoot, so it is set here to
        // make the front face build on the frame that follows.
        var front = RoadWorld.Generator(MeshGenerator.Faces.FRONT, configure: g => Fields.Set(g, "_createMeshOnUpdate", true));
        var surface = RoadWorld.SteeringRoot();
        front.SetCarTransform(ball.Transform);
        surface.SetCarTransform(ball.Transform);

        // A segment needs two cubes, so the single cube from SetCarTransform yields neither
        // vertices nor outline.
        Assert.Equal(1, front.CubeCount);
        Assert.Equal(new Vector3(5f, 0f, 0f), front.GetCubePosition(0));
        Assert.True(front.AssembledVertices.IsEmpty);
        Assert.True(surface.AssembledOutline.IsEmpty);

        ball.Transform.Position = new Vector3(0.2f, 0f, 0f);
        world.Frames(1);

        Assert.Equal(2, front.CubeCount);
        // Two cubes make one segment, which takes four vertices on the front face, while the
        // surface's outline has one point for each cube.
        Assert.Equal(4, front.AssembledVertices.Length);
        Assert.Equal(2, surface.AssembledOutline.Length);
        Assert.NotNull(front.GetComponent<MeshFilter>()!.SharedMesh);
    }

    [Fact]
    public void AGoneBallFarBehindTheViewEmptiesTheChainToOneCubeAtGroundHeight()
    {
        using var world = new RoadWorld();
        var ball = RoadWorld.Followed(Vector3.Zero);
        var road = RoadWorld.SteeringRoot();
        road.SetCarTransform(ball.Transform);
        world.HoldAtHeight(10f);
        for (int i = 1; i <= 20; i++)
        {
            ball.Transform.Position = new Vector3(0.2f * i, 0f, 0f);
            world.Frames(1);
        }
        Assert.True(road.CubeCount > 10);

        // The view spans about 41 units at this distance, so -95 is more than a view width left of its left edge.
        ball.SetActive(false);
        // The ball's height of 3 and the pointer still held at 10 must both be ignored: the
        // restarted chain lies at height 0. With the camera at x 0 the view's left edge is near
        // -20.5, and one more width to the left is about -61.5, well short of -95.
        ball.Transform.Position = new Vector3(-100f, 3f, 0f);
        world.Frames(1);

        Assert.Equal(1, road.CubeCount);
        Assert.Equal(new Vector3(-95f, 0f, 0f), road.GetCubePosition(0));
        Assert.Equal(new Vector3(-95f, 0f, 0f), road.TargetPosition);
    }

    [Fact]
    public void AGoneBallStillNearTheViewKeepsItsRoad()
    {
        using var world = new RoadWorld();
        var ball = RoadWorld.Followed(Vector3.Zero);
        var road = RoadWorld.SteeringRoot();
        road.SetCarTransform(ball.Transform);
        world.Frames(3);

        ball.SetActive(false);
        world.Frames(1);

        // One cube from SetCarTransform, three from the first frames and one from the frame after
        // the ball went inactive: the road keeps building even though the ball is gone and never
        // moved.
        Assert.Equal(5, road.CubeCount);
    }

    [Fact]
    public void TheFirstStepMovesABallAtTheResetPositionOntoTheRoad()
    {
        using var world = new RoadWorld();
        // The leading point is taken from where the ball stood before it was moved, -4.309 + 5 =
        // 0.691, and not from its new place at x 0.
        var ball = RoadWorld.Followed(new Vector3(-4.309f, 1f, 0f));
        var road = RoadWorld.SteeringRoot();

        road.SetCarTransform(ball.Transform);

        Assert.Equal(new Vector3(0f, 1f, 0f), ball.Transform.Position);
        Assert.Equal(new Vector3(0.691f, 0f, 0f), road.TargetPosition);
    }

    [Theory]
    [InlineData(MeshGenerator.Faces.RIGHT)]
    [InlineData(MeshGenerator.Faces.LEFT)]
    public void AnEndCapChildHoldsOneCubeAtItsParentsNewestCube(MeshGenerator.Faces face)
    {
        using var world = new RoadWorld();
        var ball = RoadWorld.Followed(Vector3.Zero);
        var root = RoadWorld.SteeringRoot();
        var cap = RoadWorld.Generator(face, parent: root.Transform);
        Fields.Set(root, "_childMeshes", new[] { cap });
        root.SetCarTransform(ball.Transform);
        world.HoldAtHeight(10f);
        for (int i = 1; i <= 12; i++)
        {
            ball.Transform.Position = new Vector3(0.2f * i, 0f, 0f);
            world.Frames(1);
            Assert.Equal(1, cap.CubeCount);
            Assert.Equal(root.GetCubePosition(root.CubeCount - 1), cap.GetCubePosition(0));
        }
        // Smoothing has already shifted the root's newest cube away from the leading point. This
        // proves that the cap copies the cube and not the target, which the equality in the loop
        // alone would not show.
        Assert.NotEqual(root.TargetPosition, cap.GetCubePosition(0));
        Assert.True(cap.AssembledVertices.IsEmpty);
    }

    [Fact]
    public void ChildFacesBuildFromTheParentsLeadingPointAndFollowIt()
    {
        using var world = new RoadWorld();
        var ball = RoadWorld.Followed(Vector3.Zero);
        var root = RoadWorld.SteeringRoot();
        var front = RoadWorld.Generator(MeshGenerator.Faces.FRONT, parent: root.Transform);
        // The child is linked before SetCarTransform so that it takes part in the first build too;
        // otherwise its chain would be a cube shorter than the root's.
        Fields.Set(root, "_childMeshes", new[] { front });
        root.SetCarTransform(ball.Transform);
        world.HoldAtHeight(10f);
        for (int i = 1; i <= 6; i++)
        {
            ball.Transform.Position = new Vector3(0.2f * i, 0.5f, 0f);
            world.Frames(1);
        }

        Assert.Equal(root.TargetPosition, front.TargetPosition);
        Assert.Equal(root.CubeCount, front.CubeCount);
        Assert.Equal(ball.Transform.Position, front.Transform.Position);
        // Seven cubes, one from SetCarTransform and six from the frames, make six segments of four
        // vertices.
        Assert.Equal(6 * 4, front.AssembledVertices.Length);
    }

    [Fact]
    public void SmoothingBlendsACubeWithThreeNeighboursOnEachSide()
    {
        using var world = new RoadWorld();
        var ball = RoadWorld.Followed(new Vector3(6.5f, 0f, 0f));
        // Processing is disabled and the ball is set through its field, so no build runs before
        // the chain is loaded and the one explicit call below is the only one that smooths it.
        var road = RoadWorld.SteeringRoot(configure: g => Fields.Set(g, "_disableProcess", true));
        Fields.Set(road, "_carTransform", ball.Transform);
        // Heights in multiples of 21 keep the result whole. Cube 3 becomes 63 x 5/7 + (42 + 0) x
        // 2/21 + (21 + 0) x 1/21 = 45 + 4 + 1 = 50.
        road.LoadChain([new(0, 0, 0), new(1, 21, 0), new(2, 42, 0), new(3, 63, 0), new(4, 0, 0), new(5, 0, 0), new(6, 0, 0)]);

        road.CreateMeshFromTargetPosition(new Vector3(7f, 0f, 0f));

        // The first three lie more than 4 units behind the ball and stay; the fourth is 5/7 itself,
        // 2/21 of each direct neighbour and 1/21 of each second neighbour.
        Assert.Equal(new Vector3(2, 42, 0), road.GetCubePosition(2));
        Assert.True(road.IsCubeSettled(0) && road.IsCubeSettled(2) && !road.IsCubeSettled(3));
        Vector3 smoothed = road.GetCubePosition(3);
        Assert.Equal(3f, smoothed.X, Precision);
        Assert.Equal(50f, smoothed.Y, Precision);
        Assert.Equal(8, road.CubeCount);
    }

    [Fact]
    public void ACubeFourAndAHalfUnitsBehindTheBallNeverMovesAgain()
    {
        using var world = new RoadWorld();
        var ball = RoadWorld.Followed(Vector3.Zero);
        var road = RoadWorld.SteeringRoot();
        road.SetCarTransform(ball.Transform);
        world.HoldAtHeight(10f);
        for (int i = 1; i <= 60; i++)
        {
            ball.Transform.Position = new Vector3(0.2f * i, 0f, 0f);
            world.Frames(1);
        }
        // Finds the newest cube more than 4.5 units behind the ball. Cubes settle at 4 units, so
        // the extra half unit keeps the choice clear of that boundary. With the ball at 12 and
        // cubes 0.2 apart from x 5, it is around index 12.
        int index = -1;
        for (int i = 0; i < road.CubeCount; i++)
        {
            if (road.GetCubePosition(i).X < ball.Transform.Position.X - 4.5f)
            {
                index = i;
            }
        }
        Assert.True(index >= 0);
        Assert.True(road.IsCubeSettled(index));
        Vector3 settled = road.GetCubePosition(index);
        // Holds the cube count after the first 60 frames, not a number of dropped cubes.
        int dropped = road.CubeCount;

        for (int i = 61; i <= 70; i++)
        {
            ball.Transform.Position = new Vector3(0.2f * i, 0f, 0f);
            world.Frames(1);
        }

        // Clean-up only drops cubes 15 units behind the ball, so the cube is still at the same index.
        Assert.Equal(dropped + 10, road.CubeCount);
        Assert.Equal(settled, road.GetCubePosition(index));
    }

    [Fact]
    public void CubesBehindTheBorderAreDroppedFromTheFront()
    {
        using var world = new RoadWorld();
        var ball = RoadWorld.Followed(Vector3.Zero);
        var road = RoadWorld.SteeringRoot();
        road.SetCarTransform(ball.Transform);
        for (int i = 1; i <= 200; i++)
        {
            ball.Transform.Position = new Vector3(0.2f * i, 0f, 0f);
            world.Frames(1);
        }

        // From 15 behind the ball to 5 ahead at 0.2 per cube.
        Assert.InRange(road.CubeCount, 99, 101);
        Assert.True(road.GetCubePosition(0).X >= ball.Transform.Position.X - 15f);
    }
}
