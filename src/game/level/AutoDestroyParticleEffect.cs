/// <summary>Removes a one-shot particle effect once its emitter's cycle has played.</summary>
/// <remarks>A copy taken from <see cref="Spares"/> goes back there instead, to be played again.</remarks>
public sealed class AutoDestroyParticleEffect : Component
{
    // Engine time is a float; a due time computed from it may land a hair after the frame it means.
    private const float DueTolerance = 1e-4f;

    private bool _scheduled;
    private float _due;

    protected override void OnActivated() => _scheduled = false;

    protected override void OnFrame()
    {
        if (!_scheduled)
        {
            // The cycle counts from the effect's first frame. An effect without an emitter has nothing to wait
            // for; keeping it would only leak objects.
            var emitter = GetComponent<ParticleEmitter>();
            _scheduled = true;
            _due = Time.Now + (emitter == null ? 0f : emitter.Duration);
        }
        if (Time.Now + DueTolerance >= _due)
        {
            Spares.Give(SceneObject);
        }
    }
}
