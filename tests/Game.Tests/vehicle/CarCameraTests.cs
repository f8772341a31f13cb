/*
 * Checks how CarCamera places the camera from the followed ball's position and the screen's shape.
 * Most tests attach it to a RoadWorld's camera through Rig, change the ball or the screen size,
 * step a frame and read the camera back. The steering comparison instead plays the full game in
 * two window shapes, since it needs the pointer and the road working together.
 */
using Game.Tests.Road;

namespace Game.Tests.Vehicle;

public class CarCameraTests
{
    /// <summary>
    /// Passed as a float, so it is an absolute tolerance and not a number of decimals.
    /// </summary>
    private const float Precision = 1e-3f;

    /// <summary>
    /// Puts the ball at height 2 and the camera at (0, 5, -20). The settings are private fields, so
    /// they are set after the component is added and before the first frame runs.
    /// </summary>
    private static (CarCamera Follow, SceneObject Ball) Rig(RoadWorld world, float referenceAspect = 16f / 9f)
    {
        var ball = RoadWorld.Followed(new Vector3(0f, 2f, 0f));
        world.Camera.Transform.Position = new Vector3(0f, 5f, -20f);
        var follow = world.Camera.SceneObject.AddComponent<CarCamera>();
        Fields.Set(follow, "_target", ball.Transform);
        Fields.Set(follow, "_offset", new Vector3(4.309f, 0f, -20f));
        Fields.Set(follow, "_maxZoom", -30f);
        Fields.Set(follow, "_zoomSensitivity", 0.1f);
        Fields.Set(follow, "_referenceAspect", referenceAspect);
        return (follow, ball);
    }

    [Theory]
    [InlineData(2f, -20f)]
    [InlineData(-3f, -20f)]
    [InlineData(7f, -25f)]
    [InlineData(12f, -30f)]
    [InlineData(40f, -30f)]
    public void TheCameraPullsBackAsTheBallClimbsAboveItsStartingHeight(float ballY, float z)
    {
        using var world = new RoadWorld();
        var (_, ball) = Rig(world);
        // Lets the follower see the ball at height 2 first; the rows count the climb from there.
        // Five units up is halfway from -20 to the limit of -30, ten units reaches it, and falling
        // below the start changes nothing.
        world.Frames(1);

        ball.Transform.Position = new Vector3(3f, ballY, 0f);
        world.Frames(1);

        // x is the ball's 3 plus the offset of 4.309, while y keeps the 5 the camera was given.
        Assert.Equal(new Vector3(7.309f, 5f, z), world.Camera.Transform.Position);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(720, 1280)]
    public void EveryScreenShapeShowsTheSameWidthOfThePlayPlane(int width, int height)
    {
        using var world = new RoadWorld();
        world.Runtime.ScreenWidth = width;
        world.Runtime.ScreenHeight = height;
        Rig(world);

        world.Frames(1);

        // At the reference 16:9 and z = -20 the plane shows 2 x 20 x tan(30 degrees) x 16 / 9 units across.
        float expected = 40f * MathF.Tan(MathF.PI / 6f) * 16f / 9f;
        // The camera's distance to the plane z = 0, which differs with each shape. At 4:3 it is
        // about 26.67 instead of 20, and the width still comes to about 41.06.
        float depth = -world.Camera.Transform.Position.Z;
        float left = world.Camera.ViewportToWorldPoint(new Vector3(0f, 0.5f, depth)).X;
        float right = world.Camera.ViewportToWorldPoint(new Vector3(1f, 0.5f, depth)).X;
        Assert.Equal(expected, right - left, Precision);
        Assert.True(world.Camera.Transform.Position.Z < 0f);
    }

    [Fact]
    public void ATallWindowSteersWithTheSameShareOfItsHeightAsAWideOneAndShowsTheBallLarger()
    {
        var wide = SteerAndLook(1280, 720);
        var tall = SteerAndLook(720, 1280);

        for (int i = 0; i < wide.Heights.Length; i++)
        {
            // Steering must depend on the share of the height, not on pixels; up to one unit of
            // difference is accepted.
            Assert.True(MathF.Abs(wide.Heights[i] - tall.Heights[i]) < 1f,
                $"the pointer at {SteerAt[i]:P0} of the height steers the road to {wide.Heights[i]:0.00} on 16:9 but {tall.Heights[i]:0.00} on 9:16");
        }
        Assert.InRange(tall.BallColumn, 0.1f, 0.4f);
        Assert.True(tall.BallPixels > 40f, $"the ball is only {tall.BallPixels:0} px wide on a 720 x 1280 window");
    }

    /// <summary>
    /// Shared by SteerAndLook and the failure message, which match heights to shares by index.
    /// </summary>
    private static readonly float[] SteerAt = [0.3f, 0.5f, 0.75f];

    // Holds the pointer at shares of the window's height until the road settles and reads where its leading
    // point went; also where the ball shows and how wide.
    private static (float[] Heights, float BallColumn, float BallPixels) SteerAndLook(int width, int height)
    {
        using var h = new GameHarness(screenWidth: width, screenHeight: height);
        h.LoadGame();
        // No level pieces, so nothing ends the run while the road settles.
        Fields.Set(h.Game, "_chunkManagerTemplate", null);
        h.Frames(30);
        // Camera and ball are measured before the pointer is pressed, as a climb would pull the
        // camera back and shrink the ball.
        Camera camera = Camera.Main!;
        Vector3 ball = h.Find("Ball").Transform.Position;
        float column = camera.WorldToViewportPoint(ball).X;
        // Projects points half a unit to either side of the centre, giving the ball's width on
        // screen.
        float pixels = camera.WorldToScreenPoint(ball + new Vector3(0.5f, 0f, 0f)).X - camera.WorldToScreenPoint(ball - new Vector3(0.5f, 0f, 0f)).X;
        float[] heights = new float[SteerAt.Length];
        for (int i = 0; i < SteerAt.Length; i++)
        {
            // Pressed again without a release, so the pointer stays down and moves to the next
            // height; 150 frames let the road settle there.
            h.Input.Press(new Vector2(width * 0.5f, height * SteerAt[i]));
            h.Frames(150);
            heights[i] = WindowShots.Road().TargetPosition.Y;
        }
        return (heights, column, pixels);
    }

    [Fact]
    public void ANarrowerScreenMovesTheCameraFurtherFromThePlane()
    {
        using var world = new RoadWorld();
        Rig(world);
        world.Frames(1);
        float wide = world.Camera.Transform.Position.Z;

        world.Runtime.ScreenWidth = 960;
        world.Frames(1);

        // The distance grows by the ratio of the aspects: 16:9 over 4:3 is 1.33, taking -20 to
        // about -26.67.
        Assert.Equal(wide * (1280f / 720f) / (960f / 720f), world.Camera.Transform.Position.Z, Precision);
        Assert.True(world.Camera.Transform.Position.Z < wide);
    }

    [Fact]
    public void WhileTheBallIsGoneTheCameraDriftsRightAtFiftyUnitsASecond()
    {
        using var world = new RoadWorld();
        var (_, ball) = Rig(world);
        world.Frames(1);
        Vector3 before = world.Camera.Transform.Position;

        ball.SetActive(false);
        world.Frames(30);

        Vector3 moved = world.Camera.Transform.Position - before;
        // Thirty frames of 1/60 s at 50 units a second make 25.
        Assert.Equal(25f, moved.X, Precision);
        Assert.Equal((0f, 0f), (moved.Y, moved.Z));

        ball.SetActive(true);
        world.Frames(1);
        // One frame after the ball returns the camera is back at its offset, with no gradual
        // catching up.
        Assert.Equal(ball.Transform.Position.X + 4.309f, world.Camera.Transform.Position.X, Precision);
    }

    [Fact]
    public void TheExpectedBallPositionIsBelowAndLeftOfTheCamera()
    {
        using var world = new RoadWorld();
        var (follow, _) = Rig(world);
        world.Frames(1);

        // The x is the camera's 4.309 less the offset's 4.309; the height is 2.2 above the
        // camera's own 5.
        Assert.Equal(new Vector3(0f, 7.2f, 0f), follow.GetExpectedCarPosition());
    }
}
