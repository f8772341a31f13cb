/// <summary>
/// The best run's ball, drawn translucent where that ball was at the same time since its run started, so the
/// player races their own record. It neither collides nor leaves a trail; it fades out once its run is over
/// and is not drawn while no run is on, while no best run exists, or while the player has it turned off
/// (the options, or G).
/// </summary>
public sealed class GhostBall : Component
{
    private const float Alpha = 0.35f;
    private const float FadeSeconds = 0.5f;

    [Setting] private Car? _car = null;

    private MeshRenderer? _renderer;
    private Material? _material;
    private Material? _carMaterial;
    private GhostTrack? _track;
    private bool _wasRunning;

    /// <summary>The track being raced in the current run, or null.</summary>
    internal GhostTrack? Track => _track;

    protected override void OnCreated()
    {
        _renderer = GetComponent<MeshRenderer>();
        if (_renderer != null && _renderer.Material != null)
        {
            // Its own copy, because the ghost's alpha changes as it fades.
            _material = new Material(_renderer.Material);
            _renderer.Material = _material;
            _renderer.Enabled = false;
        }
        if (_car != null)
        {
            MeshRenderer? carRenderer = _car.GetComponent<MeshRenderer>();
            _carMaterial = carRenderer == null ? null : carRenderer.Material;
            Transform.LocalScale = _car.Transform.LossyScale;
        }
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(InputKey.G))
        {
            Options.ShowGhost = !Options.ShowGhost;
            Options.Save();
        }
        GameManager? game = GameManager.Instance;
        bool running = game != null && game.IsGameRunning();
        if (running && !_wasRunning)
        {
            _track = Replays.BestTrack;
        }
        _wasRunning = running;
        float alpha = running && Options.ShowGhost && _track != null ? FadeAt(game!.GetCurrentGameTime(), _track.Duration) : 0f;
        if (_renderer == null)
        {
            return;
        }
        _renderer.Enabled = alpha > 0f;
        if (alpha <= 0f)
        {
            return;
        }
        Vector2 at = _track!.PositionAt(game!.GetCurrentGameTime());
        Transform.Position = new Vector3(at.X, at.Y, 0f);
        Tint(alpha);
    }

    private static float FadeAt(float runTime, float duration) =>
        runTime <= duration ? Alpha : Alpha * Math.Clamp(1f - (runTime - duration) / FadeSeconds, 0f, 1f);

    // The ghost wears the ball's colour of the moment.
    private void Tint(float alpha)
    {
        if (_material == null)
        {
            return;
        }
        Color color = _carMaterial != null && _carMaterial.HasColor(Material.ColorTop) ? _carMaterial.GetColor(Material.ColorTop) : Color.White;
        color.A = alpha;
        _material.SetColor(Material.ColorTint, color);
    }
}
