namespace Engine;

/// <summary>Base of the components the window draws: an on/off switch, a material and world-space bounds.</summary>
public abstract class Renderer : Component
{

    /// <summary>Whether the window draws this renderer.</summary>
    [Setting]
    public bool Enabled { get; set; } = true;

    [Setting]
    public Material? Material { get; set; }

    /// <summary>Draw order among renderers of the same material queue: lower first.</summary>
    [Setting]
    public int SortingOrder { get; set; }

    /// <summary>Axis-aligned world-space box around what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>True when <see cref="Bounds"/> lies at least partly inside the camera's view volume; occlusion aside.</summary>
    public bool IsVisibleFrom(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return camera.CanSee(Bounds);
    }

    protected override void OnActivated() => RenderWorld.Current.Renderers.Add(this);

    protected override void OnDeactivated() => RenderWorld.Current.Renderers.Remove(this);
}
