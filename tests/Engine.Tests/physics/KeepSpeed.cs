namespace Engine.Tests;

/// <summary>Holds a body's horizontal speed every physics step, the way the game's ball does.</summary>
public sealed class KeepSpeed : Component
{
    public float Speed { get; set; }

    protected override void OnPhysicsStep()
    {
        var body = GetComponent<Rigidbody2D>()!;
        body.Velocity = new System.Numerics.Vector2(Speed, body.Velocity.Y);
    }
}
