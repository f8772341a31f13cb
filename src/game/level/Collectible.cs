/// <summary>A pickup the ball takes on overlap; its highlight follows the colour theme's collectible colour.</summary>
public sealed class Collectible : Component
{
    /// <summary>Which score event a collectible raises when taken.</summary>
    public enum CollectibleType
    {
        REGULAR = 0,
        SMALL = 1,
        NONE = 2,
    }

    // Small collectibles come from the field and have no parent to clear them, so they go once far behind.
    private const float RemovalMargin = 5f;

    [Setting] private CollectibleType _type = CollectibleType.REGULAR;
    [Setting] private ParticleEmitter? _highlightParticles = null;

    public CollectibleType GetCollectibleType() => _type;

    protected override void OnFirstFrame() => SceneObject.Layer = Layers.NameToLayer("Collectible");

    protected override void OnFrame()
    {
        if (_type == CollectibleType.SMALL && IsFarBehindView())
        {
            Spares.Give(SceneObject);
            return;
        }
        if (_highlightParticles == null)
        {
            return;
        }
        TintHighlight();
    }

    private bool IsFarBehindView()
    {
        var camera = Camera.Main;
        return camera != null && Transform.Position.X < ViewEdge.X(camera, -1f) - RemovalMargin;
    }

    private void TintHighlight()
    {
        var manager = GameManager.Instance;
        if (manager == null)
        {
            return;
        }
        // The emitter owns its gradient; refilling its keys in place keeps the frame free of allocations.
        _highlightParticles!.ColorOverLifetime.SetKeys(
            Color.White, 0f, manager.GetHighlightParticleColor(), 0.347f,
            0.533f, 0f, 0f, 1f);
    }
}
