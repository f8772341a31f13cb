namespace Engine;

/// <summary>An alpha at a position (0..1) along a <see cref="Gradient"/>.</summary>
public readonly struct GradientAlphaKey
{
    public readonly float Alpha;
    public readonly float Time;

    public GradientAlphaKey(float alpha, float time)
    {
        Alpha = alpha;
        Time = time;
    }
}
