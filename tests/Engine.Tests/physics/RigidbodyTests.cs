/*
 * Runs bodies through a live runtime and checks what the physics world does to them: fall, body
 * types, mass, leaving and rejoining the world, and child colliders. A test lays its scene, sets
 * the body, runs frames through _rt and then reads transforms, bodies or raycasts. Expected values
 * are worked out for frames of 1/60 s, so a change of step length or gravity breaks them.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class RigidbodyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for every test case, so each case starts with its own runtime,
    /// and Dispose ends it afterwards.
    /// </summary>
    private readonly TestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(22f)]
    [InlineData(-0.5f)]
    public void GravityScaleMultipliesWorldGravity(float scale)
    {
        var (ball, body, _) = PhysicsScene.Ball(new Vector2(0f, 100f));
        body.GravityScale = scale;
        _rt.Frames(30);

        // Semi-implicit Euler over n steps: v = g n dt, y = g dt^2 n (n + 1) / 2. A fast fall is taken in
        // smaller parts of each step, which brings the height towards the exact y = g t^2 / 2.
        const int n = 30;
        const float dt = 1f / 60f;
        // At scale 1 the 30 frames give v = -4.905, a stepped height of about 98.733 and an exact
        // one of about 98.774.
        float g = -9.81f * scale;
        Assert.Equal(g * n * dt, body.Velocity.Y, 0.01f);
        float euler = 100f + g * dt * dt * n * (n + 1) / 2f;
        float exact = 100f + g * (n * dt) * (n * dt) / 2f;
        // Scale -0.5 makes the ball rise, which swaps the two estimates, so Min and Max put the
        // range in order.
        Assert.InRange(ball.Transform.Position.Y, MathF.Min(euler, exact) - 0.01f, MathF.Max(euler, exact) + 0.01f);
    }

    [Fact]
    public void BodyTypesMoveAsTheirKindAndTransformsMoveBodies()
    {
        var (kinematic, kinematicBody, _) = PhysicsScene.Ball(new Vector2(0f, 10f));
        kinematicBody.BodyType = RigidbodyType2D.Kinematic;
        kinematicBody.Velocity = new Vector2(3f, 0f);
        kinematicBody.AngularVelocity = 90f;
        var (fixedBall, fixedBody, _) = PhysicsScene.Ball(new Vector2(5f, 10f));
        fixedBody.BodyType = RigidbodyType2D.Static;
        _rt.Frames(60);

        Assert.Equal(3f, kinematic.Transform.Position.X, 0.01f);
        Assert.Equal(10f, kinematic.Transform.Position.Y, 0.001f);
        Assert.Equal(90f, kinematicBody.Rotation, 0.1f);
        Assert.Equal(90f, kinematic.Transform.EulerAngles.Z, 0.1f);
        Assert.Equal(new Vector3(5f, 10f, 0f), fixedBall.Transform.Position);

        kinematic.Transform.Position = new Vector3(-2f, 4f, 1f);
        _rt.Frames(1);
        // The new position is where the next step starts, and that step adds 3/60, so -2 becomes
        // -1.95. Z lies outside the 2D world and must come through untouched.
        Assert.Equal(-2f + 3f / 60f, kinematic.Transform.Position.X, 0.001f);
        Assert.Equal(1f, kinematic.Transform.Position.Z);
    }

    [Fact]
    public void CenterOfMassIsLocalAndMassSettingWins()
    {
        var (ball, body, _) = PhysicsScene.Ball(new Vector2(2f, 3f));
        _rt.Frames(1);
        Assert.Equal(Vector2.Zero, body.CenterOfMass);
        // With no mass set, it comes from the collider: area π × 0.5² at density 1, about 0.785.
        Assert.Equal(MathF.PI * 0.25f, body.Mass, 0.01f);

        body.Mass = 4f;
        body.CenterOfMass = new Vector2(0f, -0.2f);
        Assert.Equal(4f, body.Mass, 0.001f);
        Assert.Equal(new Vector2(0f, -0.2f), body.CenterOfMass);
        Assert.Equal(ball.Transform.Position.Y - 0.2f, body.WorldCenterOfMass.Y, 0.001f);
    }

    [Fact]
    public void DeactivatedBodyLeavesTheWorldAndComesBackAtRestWhereItWasPut()
    {
        PhysicsScene.Box("Ground", new Vector2(0f, -0.5f), new Vector2(10f, 1f));
        var (ball, body, recorder) = PhysicsScene.Ball(new Vector2(0f, 2f));
        _rt.Frames(60);
        body.Velocity = new Vector2(4f, 0f);
        var down = new Ray(new Vector3(0f, 5f, 0f), -Vector3.UnitY);

        ball.SetActive(false);
        _rt.Frames(5);
        // A ball still in the world would stop this ray at its top, y = 1, before the ground at y
        // = 0.
        Assert.True(Physics.Raycast(down, out var hit, 10f, LayerMask.Everything));
        Assert.Equal("Ground", hit.SceneObject!.Name);

        ball.Transform.Position = new Vector3(-3f, 3f, 0f);
        ball.SetActive(true);
        Assert.Equal(Vector2.Zero, body.Velocity);
        _rt.Frames(90);
        // A drop of 2.5 units takes about 43 frames, so 90 leave time to settle. X still at -3
        // shows that the old speed of 4 did not come back.
        Assert.Equal(-3f, ball.Transform.Position.X, 0.01f);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.02f);
        Assert.Equal(2, recorder.Contacts.Count);
    }

    [Fact]
    public void TransformChangesMadeInAPhysicsStepReachThatStep()
    {
        var (ball, body, _) = PhysicsScene.Ball(new Vector2(0f, 10f));
        body.GravityScale = 0f;
        var lean = ball.AddComponent<LeanOnce>();
        _rt.Frames(2);

        Assert.Equal(30f, ball.Transform.EulerAngles.Z, 0.01f);
        Assert.Equal(30f, body.Rotation, 0.01f);
        Assert.Equal(5f, ball.Transform.Position.X, 0.001f);
        // Two frames ran two steps: the first set the pose, and the second had to leave it as it
        // was.
        Assert.Equal(2, lean.Steps);
    }

    [Fact]
    public void ChildCollidersRideTheirBodyAndTurnStaticWhenItGoes()
    {
        var (ball, body, _) = PhysicsScene.Ball(new Vector2(0f, 10f));
        var child = new SceneObject("Foot");
        child.Transform.SetParent(ball.Transform);
        child.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        var foot = child.AddComponent<BoxCollider2D>();
        _rt.Frames(30);

        Assert.True(foot.AttachedRigidbody == body);
        float fallen = 10f - ball.Transform.Position.Y;
        Assert.True(fallen > 1f);
        var down = new Ray(new Vector3(0f, 20f, 0f), -Vector3.UnitY);
        Assert.True(Physics.Raycast(down, out var hit, 100f, LayerMask.Everything));
        // The ball sits above its foot, so a ray from overhead meets the circle first, 0.5 above
        // its centre.
        Assert.True(hit.Collider == ball.GetComponent<CircleCollider2D>(), hit.SceneObject?.Name);
        Assert.Equal(20f - (ball.Transform.Position.Y + 0.5f), hit.Distance, 0.01f);

        EngineObject.Destroy(body);
        _rt.Frames(30);
        Assert.True(foot.AttachedRigidbody == null);
        // Read after 30 frames without a body: had the collider kept falling while the transform
        // stood still, a ray at this height would miss it.
        float footHeight = child.Transform.Position.Y;
        Assert.True(Physics.Raycast(new Ray(new Vector3(3f, footHeight, 0f), -Vector3.UnitX), out hit, 100f, LayerMask.Everything));
        Assert.True(hit.Collider == foot);
        // From x = 3 to the box's right side at 0.5; the circle's lowest point is half a unit
        // above the ray.
        Assert.Equal(2.5f, hit.Distance, 0.001f);
    }

    [Fact]
    public void ConcaveOutlineOnADynamicBodyHasTheMassOfItsAreaAndLandsOnAnOutline()
    {
        var road = new SceneObject("Road").AddComponent<PolygonCollider2D>();
        var band = new Vector2[40];
        road.SetPath(0, band, PhysicsScene.Band(band, 20, -10f, 1f, _ => 0f));
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(0f, 3f, 0f);
        var body = crate.AddComponent<Rigidbody2D>();
        body.FixedRotation = true;
        crate.AddComponent<PolygonCollider2D>().SetPath(0, new[]
        {
            new Vector2(0f, 0f), new Vector2(0f, 2f), new Vector2(1f, 2f), new Vector2(1f, 1f), new Vector2(2f, 1f), new Vector2(2f, 0f),
        });
        _rt.Frames(120);

        // The L is 2 × 1 plus 1 × 1, so area 3 at density 1. Its convex hull has area 3.5, so a
        // filled notch would show here.
        Assert.Equal(3f, body.Mass, 0.01f);
        Assert.Equal(0.01f, crate.Transform.Position.Y, 0.02f);
        Assert.Equal(0f, body.Velocity.Y, 0.05f);
    }

    private sealed class LeanOnce : Component
    {
        public int Steps { get; private set; }

        protected override void OnPhysicsStep()
        {
            if (Steps++ == 0)
            {
                Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 6f);
                Transform.Position = new Vector3(5f, 10f, 0f);
            }
        }
    }
}
