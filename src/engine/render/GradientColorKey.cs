namespace Engine;

/// <summary>A colour at a position (0..1) along a <see cref="Gradient"/>; its alpha is ignored.</summary>
public readonly struct GradientColorKey
{
    public readonly Color Color;
    public readonly float Time;

    public GradientColorKey(Color color, float time)
    {
        Color = color;
        Time = time;
    }
}
