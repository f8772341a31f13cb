/*
 * Tests Car by itself in a BallWorld, where the ball has no gravity unless a test restores it. A
 * test sets private limits through Fields, steps frames and reads stall time, history count, event
 * counters and whether the ball is still active. Where a certain speed is needed, a SpeedHold is
 * added before the Car, so it acts first in each physics step and the Car meets the speed it set.
 */
namespace Game.Tests.Vehicle;

public class CarTests
{
    /// <summary>
    /// Adds frame by frame instead of dividing count by 60, because the tests compare with a
    /// running total exactly and the rounding must match.
    /// </summary>
    private static float Steps(int count)
    {
        float t = 0f;
        for (int i = 0; i < count; i++)
        {
            t += 1f / 60f;
        }
        return t;
    }

    [Fact]
    public void TheBallIsHeldAtItsSpeedAndPutOnTheCarLayer()
    {
        using var world = new BallWorld();
        var car = BallWorld.Ball(Vector3.Zero, 12f);

        world.Frames(10);

        var body = car.GetComponent<Rigidbody2D>()!;
        Assert.Equal(12f, body.Velocity.X, 3);
        Assert.Equal(Layers.NameToLayer("Car"), car.SceneObject.Layer);
        // Ten frames at 12 units a second cover 2 units.
        Assert.InRange(car.Transform.Position.X, 1.8f, 2.2f);
    }

    [Fact]
    public void HalfSpeedCountsAsStallingAndReachingTheLimitExactlyEndsTheRun()
    {
        using var world = new BallWorld();
        // Held at 5, exactly half of 10, so the test fails if the comparison leaves out the
        // boundary. The limit is the exact sum of three steps, so the third one must already end
        // the run.
        var car = BallWorld.Ball(Vector3.Zero, 10f,
            before: o => o.AddComponent<SpeedHold>().Speed = 5f,
            configure: c => Fields.Set(c, "_maxTimeAtZeroVelocity", Steps(3)));

        world.Frames(2);
        Assert.Equal(Steps(2), car.StallTime);
        Assert.Equal(2, car.HistoryCount);
        Assert.True(car.SceneObject.ActiveSelf);

        world.Frames(1);

        // The ball heard its own report: it exploded and went out; the step kept no sample.
        Assert.Equal(1, world.HazardReports);
        Assert.False(car.SceneObject.ActiveSelf);
        Assert.Equal(2, car.HistoryCount);
        Assert.NotNull(BallWorld.Find("Explosion"));
    }

    [Fact]
    public void AStallStepLeavesTheSpeedAlone()
    {
        using var world = new BallWorld();
        var car = BallWorld.Ball(Vector3.Zero, 10f,
            before: o => o.AddComponent<SpeedHold>().Speed = 5f,
            configure: c => Fields.Set(c, "_maxTimeAtZeroVelocity", Steps(2)));
        // Uses up one of the two allowed steps and keeps one sample; the next step is the one that
        // reaches the limit.
        world.Frames(1);
        // Nobody ends the ball this time, so what the ending step did to the body is visible.
        world.Events.OnHazardCollision.Clear(false);

        world.Frames(1);

        Assert.True(car.SceneObject.ActiveSelf);
        // Still 5: a step that ends the run must not push the ball back to 10, nor record a
        // sample.
        Assert.Equal(5f, car.GetComponent<Rigidbody2D>()!.Velocity.X, 3);
        Assert.Equal(1, car.HistoryCount);
    }

    [Fact]
    public void SpeedAboveHalfClearsTheStallTime()
    {
        using var world = new BallWorld();
        var hold = (SpeedHold?)null;
        var car = BallWorld.Ball(Vector3.Zero, 10f, before: o => hold = o.AddComponent<SpeedHold>());
        // The component only exists once Ball has run the callback, so its speed is set here,
        // before the first frame.
        hold!.Speed = 4f;
        world.Frames(20);
        // Twenty frames are about 0.33 s of stalling, enough to show time building up while the
        // ball is still in play.
        Assert.True(car.StallTime > 0.3f);

        // Just over half of 10. One such step must drop the stall time to exactly zero, not merely
        // reduce it.
        hold.Speed = 5.01f;
        world.Frames(1);

        Assert.Equal(0f, car.StallTime);
        Assert.True(car.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ABallThatFallsBelowTheKillHeightIsLostLikeAStalledOne()
    {
        using var world = new BallWorld();
        var car = BallWorld.Ball(new Vector3(0f, -5f, 0f), 12f, configure: c => Fields.Set(c, "_fallKillHeight", -10f));
        // Set after creation, as BallWorld.Ball turns gravity off; the strong pull keeps the fall
        // short.
        car.GetComponent<Rigidbody2D>()!.GravityScale = 20f;

        world.Frames(12);
        Assert.True(car.SceneObject.ActiveSelf);
        // After 12 frames the ball is still above -10, so merely falling must not report anything.
        Assert.Equal(0, world.HazardReports);

        world.FramesUntil(() => !car.SceneObject.ActiveSelf, 30, "the fall-out");

        Assert.Equal(1, world.HazardReports);
        Assert.True(car.Transform.Position.Y < -10f);
    }

    [Fact]
    public void ABallThatStandsStillEndsOnlyAfterTheWindowAndWithoutTheEvent()
    {
        using var world = new BallWorld();
        // With no forward force and a stall limit of 1000 s, only the test for lack of progress
        // can end this ball.
        var car = BallWorld.Ball(Vector3.Zero, 0f, configure: c => Fields.Set(c, "_maxTimeAtZeroVelocity", 1000f));

        world.Frames(30);
        Assert.True(car.SceneObject.ActiveSelf);

        world.Frames(10);

        Assert.False(car.SceneObject.ActiveSelf);
        // This ending explodes the ball without raising the hazard event, unlike a stall or a
        // fall.
        Assert.Equal(0, world.HazardReports);
        Assert.NotNull(BallWorld.Find("Explosion"));
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(1f, false)]
    public void TheProgressTestEndsABallThatCoversLessThanTheThresholdInTheWindow(float threshold, bool survives)
    {
        // At 1.2 units per second the ball covers about 0.64 between the window's oldest sample and now.
        using var world = new BallWorld();
        // The stall limit is put out of reach so that the threshold alone decides. The roughly
        // 0.64 covered is enough for 0.5 but not for 1.
        var car = BallWorld.Ball(Vector3.Zero, 1.2f, configure: c =>
        {
            Fields.Set(c, "_maxTimeAtZeroVelocity", 1000f);
            Fields.Set(c, "_moveKillThreshold", threshold);
        });

        world.Frames(120);

        Assert.Equal(survives, car.SceneObject.ActiveSelf);
        // After 120 frames a surviving ball holds at most 34 samples, so old ones must be dropped
        // as the window moves on.
        Assert.InRange(car.HistoryCount, survives ? 30 : 0, 34);
    }

    [Fact]
    public void ResetClearsTheRunStateAndSetsOffAgain()
    {
        using var world = new BallWorld();
        var hold = (SpeedHold?)null;
        var car = BallWorld.Ball(Vector3.Zero, 10f, before: o => hold = o.AddComponent<SpeedHold>());
        hold!.Speed = 2f;
        world.Frames(10);
        // Makes sure there is something to clear; otherwise the zeros after Reset would prove
        // nothing.
        Assert.True(car.StallTime > 0f && car.HistoryCount > 0);
        // The upward 3 shows that Reset replaces the whole velocity, not just its x. No frame
        // follows, so SpeedHold can't interfere.
        hold.SceneObject.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(2f, 3f);

        car.Reset();

        Assert.Equal(0f, car.StallTime);
        Assert.Equal(0, car.HistoryCount);
        Assert.Equal(new Vector2(10f, 0f), car.GetComponent<Rigidbody2D>()!.Velocity);
    }

    [Fact]
    public void TouchingAHazardRaisesTheEventAndTheBallExplodesWhereItIs()
    {
        using var world = new BallWorld();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(2f, 0f, 0f);
        wall.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 4f);
        wall.AddComponent<Hazard>();
        var car = BallWorld.Ball(Vector3.Zero, 10f);

        world.Frames(20);

        Assert.Equal(1, world.HazardReports);
        Assert.False(car.SceneObject.ActiveSelf);
        var explosion = BallWorld.Find("Explosion");
        Assert.NotNull(explosion);
        // The wall's near face is at 1.5 and the ball's radius is 0.5, so they touch with the
        // ball's centre at 1.
        Assert.InRange(explosion!.Transform.Position.X, 0.9f, 1.1f);
    }

    /// <summary>
    /// The NONE row pins the fallback: a pickup that isn't REGULAR is reported and shown as a small
    /// one.
    /// </summary>
    [Theory]
    [InlineData(Collectible.CollectibleType.REGULAR, 1, 0, "Pickup")]
    [InlineData(Collectible.CollectibleType.SMALL, 0, 1, "SmallPickup")]
    [InlineData(Collectible.CollectibleType.NONE, 0, 1, "SmallPickup")]
    public void ACollectibleIsTakenOnOverlapWithItsEventAndEffect(Collectible.CollectibleType type, int regular, int small, string effect)
    {
        using var world = new BallWorld();
        var pickup = new SceneObject("Coin");
        pickup.Transform.Position = new Vector3(2f, 0f, 0f);
        var trigger = pickup.AddComponent<CircleCollider2D>();
        trigger.Radius = 0.3f;
        trigger.IsTrigger = true;
        Fields.Set(pickup.AddComponent<Collectible>(), "_type", type);
        var car = BallWorld.Ball(Vector3.Zero, 10f);

        world.Frames(20);

        Assert.Equal((regular, small), (world.RegularReports, world.SmallReports));
        // The variable still holds its reference; the comparison with null is true because the
        // object was destroyed.
        Assert.True(pickup == null);
        var made = BallWorld.Find(effect);
        Assert.NotNull(made);
        // The effect appears where the pickup was, not where the ball was when it touched it.
        Assert.Equal(new Vector3(2f, 0f, 0f), made!.Transform.Position);
        Assert.True(car.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ATriggerWithoutACollectibleIsIgnored()
    {
        using var world = new BallWorld();
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(2f, 0f, 0f);
        var trigger = zone.AddComponent<CircleCollider2D>();
        trigger.IsTrigger = true;
        BallWorld.Ball(Vector3.Zero, 10f);

        world.Frames(20);

        // The zone is left in place, so touching a trigger alone must not destroy it.
        Assert.True(zone != null);
        Assert.Equal((0, 0), (world.RegularReports, world.SmallReports));
    }

    [Fact]
    public void TheBallLeansTowardsTheGroundBelowItAndTakesItsNormalOnLanding()
    {
        using var world = new BallWorld();
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -1.5f, 0f);
        ground.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 10f * MathF.PI / 180f);
        // Two units thick and centred at -1.5, so its top lies near -0.5 and the ball starts just
        // clear of it.
        ground.AddComponent<BoxCollider2D>().Size = new Vector2(40f, 2f);
        // A reach of 100 puts the ground in range from the first frame.
        var car = BallWorld.Ball(new Vector3(0f, 0.2f, 0f), 1f, configure: c => Fields.Set(c, "_distFromGroundforNormalising", 100f));
        car.GetComponent<Rigidbody2D>()!.GravityScale = 1f;

        world.Frames(120);

        // The slope's normal leans 10 degrees to the left of straight up.
        Vector3 up = car.Transform.Up;
        // A 10 degree turn to the left gives an up vector of about (-0.17, 0.98), compared to two
        // decimals.
        Assert.Equal(-MathF.Sin(10f * MathF.PI / 180f), up.X, 2);
        Assert.Equal(MathF.Cos(10f * MathF.PI / 180f), up.Y, 2);
    }
}
