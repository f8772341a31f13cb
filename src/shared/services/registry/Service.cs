namespace Vantrel;

/// <summary>A process-wide service, found by its exact type through <see cref="ServiceManager"/> and ticked by it every frame.</summary>
public abstract class Service
{
    protected Service()
    {
    }

    /// <summary>Called once per frame by the registry with the frame's delta time in seconds.</summary>
    public abstract void Update(float deltaTime);
}
