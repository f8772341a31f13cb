using System.Collections;

namespace Vantrel.Components;

/// <summary>Pulses its object a few times when it comes to life, then removes itself and leaves the object at its starting scale.</summary>
public sealed class TemporarySizeIncrease : Component
{
    [Setting] private float increasedScaleFactor = 1.1f;
    [Setting] private float timeToScale = 0.25f;
    [Setting] private int numScalesTodo = 1;

    private Vector3 originalScale;
    private Vector3 increasedScale;
    private bool originalScaleSet;

    protected override void OnCreated() => StartRoutine(ScaleUpdate());

    protected override void OnRemoved()
    {
        // Removal mid-pulse must not leave the object at the pulse's size.
        if (originalScaleSet && SceneObject != null)
        {
            Transform.LocalScale = originalScale;
        }
    }

    /// <summary>The pulse routine: one step now, then one at the end of every frame.</summary>
    public IEnumerator ScaleUpdate()
    {
        originalScale = Transform.LocalScale;
        originalScaleSet = true;
        increasedScale = originalScale * increasedScaleFactor;
        float tick = 0f;
        while (numScalesTodo > 0)
        {
            while (tick <= 1f)
            {
                tick += Time.DeltaTime / (timeToScale * 0.5f);
                Transform.LocalScale = Blend(tick);
                yield return WaitForEndOfFrame.Instance;
            }
            while (tick >= 0f)
            {
                tick += Time.DeltaTime / (timeToScale * -0.5f);
                Transform.LocalScale = Blend(tick);
                yield return WaitForEndOfFrame.Instance;
            }
            numScalesTodo--;
        }
        Transform.LocalScale = originalScale;
        Destroy(this);
    }

    private Vector3 Blend(float tick) => Vector3.Lerp(originalScale, increasedScale, Math.Clamp(tick, 0f, 1f));
}
