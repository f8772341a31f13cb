/// <summary>Removes a one-shot particle effect once its emitter's cycle has played.</summary>
/// <remarks>
/// A copy taken from <see cref="Spares"/> is handed back there instead of destroyed, and counts its cycle
/// again from the first frame of every later use.
/// </remarks>
public sealed class AutoDestroyParticleEffect : Component
{
    // Engine time is a float; a due time computed from it may land a hair after the frame it means.
    private const float DueTolerance = 1e-4f;

    private bool _scheduledOnce;
    private bool _counting;
    private bool _waitingForFrame;
    private float _due;

    protected override void OnFirstFrame() => Schedule();

    protected override void OnActivated()
    {
        // Taken again from the spares: the first frame has long passed, so the next frame starts the count.
        if (_scheduledOnce)
        {
            _counting = false;
            _waitingForFrame = true;
        }
    }

    protected override void OnFrame()
    {
        if (_waitingForFrame)
        {
            _waitingForFrame = false;
            Schedule();
        }
        if (_counting && Time.Now + DueTolerance >= _due)
        {
            _counting = false;
            Spares.Give(SceneObject);
        }
    }

    private void Schedule()
    {
        _scheduledOnce = true;
        var emitter = GetComponent<ParticleEmitter>();
        // An effect without an emitter has nothing to wait for; keeping it would only leak objects.
        float duration = emitter == null ? 0f : emitter.Duration;
        if (Spares.IssueOf(SceneObject) == 0)
        {
            Destroy(SceneObject, duration);
            return;
        }
        _counting = true;
        _due = Time.Now + duration;
    }
}
