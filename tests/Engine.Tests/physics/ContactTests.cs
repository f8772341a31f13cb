/*
 * Runs small physics scenes frame by frame through a TestRuntime and checks when contacts and
 * overlaps begin, how often, and where the ball ends up. ContactRecorder components on the objects
 * collect the begins, and PhysicsScene supplies the ball, boxes and road outlines. The runtime
 * must exist before any scene object is made, which the field initializer ensures, and nothing
 * moves until Frames is called. Many expected numbers follow from 60 frames a second and a ball
 * radius of 0.5.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class ContactTests : IDisposable
{
    private readonly TestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Chooses how Rebuild alters the road before a frame. Same sends identical points, Jitter
    /// shifts them slightly up and down, and Scroll moves the covered stretch along with the ball.
    /// </summary>
    public enum Replace
    {
        Same,
        Jitter,
        Scroll,

        // The road's own object moves under the ball and the points, relative to it, move back.
        Follow,
    }

    [Theory]
    [InlineData(Replace.Same, 0f, 0f, 0f, 0.006f)]
    [InlineData(Replace.Jitter, 0f, 0f, 0f, 0.006f)]
    [InlineData(Replace.Same, 6f, 0f, 0.05f, 0.012f)]
    [InlineData(Replace.Jitter, 6f, 0.2f, 0f, 0.012f)]
    [InlineData(Replace.Scroll, 6f, 0f, 0.05f, 0.012f)]
    [InlineData(Replace.Scroll, 12f, 0.2f, 0f, 0.012f)]
    [InlineData(Replace.Follow, 6f, 0f, 0.05f, 0.012f)]
    [InlineData(Replace.Follow, 12f, 0.2f, 0f, 0.012f)]
    public void BallOnAnOutlineReplacedEveryFrameStaysOnItWithoutHoppingAndBeginsOnce(Replace mode, float speed, float slope, float bumps, float highestAllowed)
    {
        var road = new SceneObject("Road");
        var recorder = road.AddComponent<ContactRecorder>();
        var outline = road.AddComponent<PolygonCollider2D>();
        var points = new Vector2[200];
        int frame = 0;
        // The true height of the road at x, used both to build the outline and to measure the gap,
        // so the two cannot drift apart.
        float Surface(float x) => slope * x + bumps * MathF.Sin(x * 0.9f);
        void Rebuild(float ballX)
        {
            // The sign flips from frame to frame, and the factor sin(x) moves neighbouring points
            // by different amounts, at most 0.002.
            float jitter = mode == Replace.Jitter ? (frame % 2 == 0 ? 0.002f : -0.002f) : 0f;
            // Flooring keeps the vertices at whole x, where the gap measurement expects them: a
            // ball at 7.6 gives a start of -23.
            float start = mode is Replace.Scroll or Replace.Follow ? MathF.Floor(ballX) - 30f : -30f;
            int count = PhysicsScene.Band(points, 100, start, 1f, x => Surface(x) + jitter * MathF.Sin(x));
            if (mode == Replace.Follow)
            {
                // The object moves to origin and the points lose it, so the road stays put in the
                // world. With the ball at x 6, origin.X is 6.37 and the vertex at 7 becomes 0.63.
                var origin = new Vector2(ballX + 0.37f, 0.25f);
                road.Transform.Position = new Vector3(origin, 0f);
                for (int i = 0; i < count; i++)
                {
                    points[i] -= origin;
                }
            }
            outline.SetPath(0, points, count);
        }
        Rebuild(0f);
        var (ball, body, _) = PhysicsScene.Ball(new Vector2(0f, 0.6f));
        body.GravityScale = 2f;
        ball.AddComponent<KeepSpeed>().Speed = speed;
        // The ball starts about 0.1 above the road and needs these frames to settle before gaps
        // are measured. It already travels meanwhile.
        _rt.Frames(30);

        // The gap between ball and surface rests near the collision skin (about 0.005); a hop lifts it.
        float highestGap = float.MinValue;
        float lowestGap = float.MaxValue;
        // Counts with the variable that Rebuild captured, since the jitter takes its sign from it.
        // A new loop variable would leave the jitter fixed.
        for (frame = 0; frame < 180; frame++)
        {
            Rebuild(ball.Transform.Position.X);
            _rt.Frames(1);
            Vector3 p = ball.Transform.Position;
            float left = MathF.Floor(p.X);
            var a = new Vector2(left, Surface(left));
            var b = new Vector2(left + 1f, Surface(left + 1f));
            // Measures to the segment under the ball's centre and to the next one, because on a
            // slope or bump the nearest point may lie on either. Taking off the radius of 0.5
            // leaves the gap: a centre at 0.505 over flat road gives 0.005.
            float gap = MathF.Min(DistanceToSegment(new Vector2(p.X, p.Y), a, b), DistanceToSegment(new Vector2(p.X, p.Y), b, new Vector2(left + 2f, Surface(left + 2f)))) - 0.5f;
            highestGap = MathF.Max(highestGap, gap);
            lowestGap = MathF.Min(lowestGap, gap);
        }

        // The 30 settling frames and the 180 measured ones make 210, or 3.5 seconds, so a speed of
        // 6 should reach x 21.
        Assert.InRange(ball.Transform.Position.X, speed * 3.5f - 0.5f, speed * 3.5f + 0.5f);
        Assert.InRange(lowestGap, -0.005f, highestAllowed);
        Assert.InRange(highestGap, -0.005f, highestAllowed);
        // One begin over the whole ride means that replacing the outline did not end and restart
        // the contact.
        Assert.Single(recorder.Contacts);
        Assert.Equal("Ball", recorder.Contacts[0].Other.Name);
    }

    // The game builds its road afresh every run; the new outline reuses the old one's fixtures.
    [Fact]
    public void AnOutlineMadeAfterAnotherWasDestroyedIsTheOneMetAndSeen()
    {
        var points = new Vector2[200];
        var first = new SceneObject("First road");
        var firstRecorder = first.AddComponent<ContactRecorder>();
        first.AddComponent<PolygonCollider2D>().SetPath(0, points, PhysicsScene.Band(points, 100, -30f, 1f, _ => 0f));
        var (ball, _, _) = PhysicsScene.Ball(new Vector2(0f, 0.6f));
        _rt.Frames(30);
        Assert.Single(firstRecorder.Contacts);

        EngineObject.Destroy(first);
        // Lets the destroyed road leave the simulation before the next one is made.
        _rt.Frames(2);
        var second = new SceneObject("Second road");
        var secondRecorder = second.AddComponent<ContactRecorder>();
        second.AddComponent<PolygonCollider2D>().SetPath(0, points, PhysicsScene.Band(points, 100, -30f, 1f, _ => -3f));
        _rt.Frames(120);

        Assert.Single(firstRecorder.Contacts);
        Assert.Single(secondRecorder.Contacts);
        Assert.Equal("Ball", secondRecorder.Contacts[0].Other.Name);
        // The second road lies at y -3, so a ball of radius 0.5 rests near -2.5. The ray starts at
        // y 5 and meets the road after 8.
        Assert.InRange(ball.Transform.Position.Y, -2.6f, -2.4f);
        Assert.True(Physics.Raycast(new Ray(new Vector3(5f, 5f, 0f), -Vector3.UnitY), out var hit, 100f, LayerMask.Everything));
        Assert.Equal("Second road", hit.SceneObject!.Name);
        Assert.Equal(8f, hit.Distance, 0.001f);
    }

    /// <summary>
    /// Projects p onto the line through a and b and clamps t to 0..1, so beyond an end the distance
    /// is to that end point. The points a and b must differ, or the division is by zero; the
    /// callers keep them 1 apart in x.
    /// </summary>
    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    [Fact]
    public void SolidContactBeginsOnBothSidesOnceAndAgainAfterSeparating()
    {
        var ground = PhysicsScene.Box("Ground", new Vector2(0f, -0.5f), new Vector2(10f, 1f));
        var groundRecorder = ground.SceneObject.AddComponent<ContactRecorder>();
        var (ball, _, ballRecorder) = PhysicsScene.Ball(new Vector2(0f, 2f));
        _rt.Frames(90);

        Assert.Single(ballRecorder.Contacts);
        Assert.Single(groundRecorder.Contacts);
        Contact2D seenByBall = ballRecorder.Contacts[0];
        Assert.True(seenByBall.Other == ground.SceneObject);
        Assert.True(seenByBall.OtherCollider == ground);
        // The normal points from the other object towards the one being told: up for the ball,
        // down for the ground beneath it.
        Assert.Equal(1f, seenByBall.Normal.Y, 0.01f);
        Assert.Equal(-1f, groundRecorder.Contacts[0].Normal.Y, 0.01f);

        // Lifting the ball ends the contact, so landing again counts as a second begin.
        ball.Transform.Position = new Vector3(0f, 2f, 0f);
        _rt.Frames(90);
        Assert.Equal(2, ballRecorder.Contacts.Count);

        ground.Enabled = false;
        _rt.Frames(45);
        Assert.True(ball.Transform.Position.Y < -1f, "a disabled collider is passed through");
        Assert.Equal(2, ballRecorder.Contacts.Count);
    }

    [Fact]
    public void TriggerOverlapBeginsOnceOnBothSidesAndDoesNotStopTheBall()
    {
        var pickup = PhysicsScene.Box("Pickup", new Vector2(0f, 0f), new Vector2(3f, 3f), Layers.Collectible);
        pickup.IsTrigger = true;
        var pickupRecorder = pickup.SceneObject.AddComponent<ContactRecorder>();
        var (ball, body, ballRecorder) = PhysicsScene.Ball(new Vector2(0f, 3f));
        _rt.Frames(90);

        // The pickup reaches down to y -1.5, so a ball of radius 0.5 below -2 has passed right
        // through it.
        Assert.True(ball.Transform.Position.Y < -2f);
        Assert.Single(ballRecorder.Overlaps);
        Assert.True(ballRecorder.Overlaps[0] == pickup);
        Assert.Single(pickupRecorder.Overlaps);
        Assert.True(pickupRecorder.Overlaps[0].SceneObject == ball);
        Assert.Empty(ballRecorder.Contacts);
        Assert.True(body.Velocity.Y < -5f);
    }

    /// <summary>
    /// Either side alone being a trigger is enough to make the pair an overlap instead of a solid
    /// contact, and both sides hear of it.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void CircleTriggersBeginOnceEachTimeTheyComeToOverlapAndAllocateNothingMeanwhile(bool pickupIsTrigger, bool ballIsTrigger)
    {
        // A ball flying past a circle pickup, either side being the trigger, and back.
        var pickupObject = new SceneObject("Pickup");
        pickupObject.Transform.Position = new Vector3(0f, 0f, 0f);
        var pickup = pickupObject.AddComponent<CircleCollider2D>();
        pickup.Radius = 0.8f;
        pickup.IsTrigger = pickupIsTrigger;
        var pickupRecorder = pickupObject.AddComponent<ContactRecorder>();
        var (ball, body, ballRecorder) = PhysicsScene.Ball(new Vector2(-10f, 0f));
        ball.GetComponent<CircleCollider2D>()!.IsTrigger = ballIsTrigger;
        body.GravityScale = 0f;
        body.Velocity = new Vector2(8f, 0f);
        // The recorders' own lists are not what is measured.
        ballRecorder.Overlaps.Capacity = 8;
        pickupRecorder.Overlaps.Capacity = 8;

        // At speed 8 without gravity, 150 frames cover 20 units, taking the ball from -10 to about
        // 10, well past the pickup.
        _rt.Frames(150);
        Assert.True(ball.Transform.Position.X > 9f, $"the ball stopped at {ball.Transform.Position}");
        Assert.Single(ballRecorder.Overlaps);
        Assert.Same(pickup, ballRecorder.Overlaps[0]);
        Assert.Single(pickupRecorder.Overlaps);
        Assert.DoesNotContain(ballRecorder.Contacts, c => c.OtherCollider == pickup);

        // Back through it, the first pass having warmed everything up: a second begin, and not a byte.
        body.Velocity = new Vector2(-8f, 0f);
        // This counter covers the calling thread alone, so the check concerns what is allocated
        // there while the frames run.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _rt.Frames(160);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes allocated while the ball passed the pickup");
        Assert.Equal(2, ballRecorder.Overlaps.Count);
        body.Velocity = new Vector2(8f, 0f);
        // Stops the ball inside the pickup. A frame moves it about 0.13, less than the 0.4 wide
        // window around zero, so it cannot jump over it.
        for (int i = 0; i < 200 && Math.Abs(ball.Transform.Position.X) >= 0.2f; i++)
        {
            _rt.Frames(1);
        }
        body.Velocity = Vector2.Zero;
        Assert.Equal(3, ballRecorder.Overlaps.Count);
        // The ball stands still inside the pickup, so the fourth begin can come only from
        // switching the collider off and on. The frames between let the old overlap end.
        pickup.Enabled = false;
        _rt.Frames(3);
        pickup.Enabled = true;
        _rt.Frames(3);
        Assert.Equal(4, ballRecorder.Overlaps.Count);
        Assert.Equal(4, pickupRecorder.Overlaps.Count);
    }

    [Fact]
    public void HandlersMayDestroyDeactivateAndReshapeDuringDispatch()
    {
        // The boxes meet at x 0 with their tops at y 0, so a ball falling at x 0 touches both. The
        // floor has no shape until a handler gives it one.
        var left = PhysicsScene.Box("Left", new Vector2(-0.5f, -0.5f), new Vector2(1f, 1f));
        var right = PhysicsScene.Box("Right", new Vector2(0.5f, -0.5f), new Vector2(1f, 1f));
        var floor = new SceneObject("Floor").AddComponent<PolygonCollider2D>();
        var (ball, _, ballRecorder) = PhysicsScene.Ball(new Vector2(0f, 1f));
        var recorders = new[] { left.SceneObject.AddComponent<ContactRecorder>(), right.SceneObject.AddComponent<ContactRecorder>() };

        // The ball lands on both boxes in one step; whichever pair comes first removes both boxes.
        foreach (var recorder in recorders)
        {
            // The collider in the contact is the recorder's own box. The handler deactivates the
            // other box, disables this one, shapes the floor and destroys the ball, all while
            // contacts are still being handed out.
            recorder.OnContact = contact =>
            {
                (contact.Collider == left ? right : left).SceneObject.SetActive(false);
                contact.Collider.Enabled = false;
                floor.SetPath(0, new[] { new Vector2(-3f, -3f), new Vector2(3f, -3f), new Vector2(3f, -2f), new Vector2(-3f, -2f) });
                EngineObject.Destroy(contact.Other);
            };
        }
        _rt.Frames(1);
        while (ballRecorder.Contacts.Count == 0)
        {
            _rt.Frames(1);
        }

        Assert.Single(ballRecorder.Contacts);
        // Two pairs touched but one begin arrived, so the pair whose objects the first handler
        // removed was dropped.
        Assert.Equal(1, recorders[0].Contacts.Count + recorders[1].Contacts.Count);
        // The variable still holds its reference; a destroyed object compares equal to null
        // through the engine's own operator.
        Assert.True(ball == null);
        foreach (float x in new[] { -0.5f, 0.5f })
        {
            Assert.True(Physics.Raycast(new Ray(new Vector3(x, 5f, 0f), -Vector3.UnitY), out var hit, 10f, LayerMask.Everything));
            Assert.True(hit.Collider == floor);
            // From y 5 down to the new floor's top at -2 is 7. A box still in the way would have
            // given 5.
            Assert.Equal(7f, hit.Distance, 0.001f);
        }
        // Further frames show that the simulation keeps running after these changes.
        _rt.Frames(10);
    }
}
