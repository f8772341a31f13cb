/// <summary>Removes a one-shot particle effect once its emitter's cycle has played.</summary>
public sealed class AutoDestroyParticleEffect : Component
{
    protected override void OnFirstFrame()
    {
        var emitter = GetComponent<ParticleEmitter>();
        // An effect without an emitter has nothing to wait for; keeping it would only leak objects.
        Destroy(SceneObject, emitter == null ? 0f : emitter.Duration);
    }
}
