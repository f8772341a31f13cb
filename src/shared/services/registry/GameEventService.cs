using Vantrel;
using Vantrel.Patterns.Observer;

/// <summary>Carries the game's three collision events from the ball to their subscribers.</summary>
public class GameEventService : Service
{
    private readonly Callback _onHazardCollision = new();
    private readonly Callback _onCollectibleCollision = new();
    private readonly Callback _onCollectibleSmallCollision = new();

    /// <summary>The ball hit a hazard or stalled.</summary>
    public Callback OnHazardCollision => _onHazardCollision;

    /// <summary>The ball took a regular collectible.</summary>
    public Callback OnCollectibleCollision => _onCollectibleCollision;

    /// <summary>The ball took a small collectible.</summary>
    public Callback OnCollectibleSmallCollision => _onCollectibleSmallCollision;

    /// <summary>Drops every subscriber; called before the game scene is reloaded so its dying objects are not told.</summary>
    public void Reset()
    {
        _onHazardCollision.Clear(true);
        _onCollectibleCollision.Clear(true);
        _onCollectibleSmallCollision.Clear(true);
    }

    public override void Update(float deltaTime)
    {
    }
}
