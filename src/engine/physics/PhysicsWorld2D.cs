namespace Engine;

/// <summary>The 2D physics world of a runtime.</summary>
internal sealed class PhysicsWorld2D
{
    private readonly Runtime _runtime;

    public PhysicsWorld2D(Runtime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>Copies transforms of bodies and colliders into the simulation before a step.</summary>
    public void PushTransforms()
    {
    }

    /// <summary>Steps the simulation, writes bodies back to their transforms and hands out contact and overlap begins.</summary>
    public void Step(float dt)
    {
        _ = _runtime;
        _ = dt;
    }
}
