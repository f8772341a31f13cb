namespace Engine;

/// <summary>One property of one object driven by a curve over the clip's time in seconds.</summary>
public sealed class AnimationTrack
{
    /// <summary>Names of descendants from the animated object, joined by '/'; empty for the object itself.</summary>
    [Setting]
    public string Path { get; set; } = "";

    [Setting]
    public AnimatedProperty Property { get; set; }

    [Setting]
    public AnimationCurve Curve { get; set; } = new();

    public AnimationTrack()
    {
    }

    public AnimationTrack(string path, AnimatedProperty property, AnimationCurve curve)
    {
        Path = path ?? "";
        Property = property;
        Curve = curve ?? throw new ArgumentNullException(nameof(curve));
    }
}
