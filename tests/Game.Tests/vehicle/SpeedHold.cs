namespace Game.Tests.Vehicle;

/// <summary>Forces the body's horizontal speed every physics step, ahead of the ball's own step when added before it.</summary>
internal sealed class SpeedHold : Component
{
    public float Speed;

    protected override void OnPhysicsStep()
    {
        var body = GetComponent<Rigidbody2D>()!;
        body.Velocity = new Vector2(Speed, body.Velocity.Y);
    }
}
