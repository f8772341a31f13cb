/*
 * Drops or throws a ball at a surface much thinner than the ball and checks where it is after a
 * fixed number of frames. The speeds run from slow to very fast, and each case gets its own
 * TestRuntime.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>Bodies too fast for ordinary contacts still stop at thin surfaces; slow ones need no help to.</summary>
public sealed class FastBodyTests : IDisposable
{
    private readonly TestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    [Theory]
    [InlineData(-200f)]
    [InlineData(-20f)]
    [InlineData(-2f)]
    public void ABallFallingOntoAThinOutlineStopsOnIt(float vy)
    {
        var ground = new SceneObject("Ground").AddComponent<PolygonCollider2D>();
        var points = new Vector2[200];
        int count = PhysicsScene.Band(points, 100, -60f, 1.2f, _ => 0f, depth: 0.05f);
        ground.SetPath(0, points, count);
        var (ball, body, _) = PhysicsScene.Ball(new Vector2(0f, 30f));
        body.GravityScale = 22f;
        body.Velocity = new Vector2(0f, vy);

        _rt.Frames(120);

        // The surface is at y = 0 and the ball's radius is 0.5, so at rest its centre is near 0.5.
        Assert.InRange(ball.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Theory]
    [InlineData(150f)]
    [InlineData(40f)]
    [InlineData(6f)]
    public void ABallThrownAtAThinWallStopsAtIt(float vx)
    {
        PhysicsScene.Box("Wall", new Vector2(10f, 0f), new Vector2(0.1f, 20f));
        var (ball, body, _) = PhysicsScene.Ball(new Vector2(0f, 0f));
        // Without gravity the ball flies level at the wall, whose near face is at x = 9.95.
        body.GravityScale = 0f;
        body.Velocity = new Vector2(vx, 0f);

        _rt.Frames(180);

        Assert.True(ball.Transform.Position.X < 10f, $"the ball went through the wall to {ball.Transform.Position}");
    }
}
