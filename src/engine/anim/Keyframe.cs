namespace Engine;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time and the slopes on either side of it.</summary>
public readonly struct Keyframe
{
    /// <summary>Where the key sits on the curve's time axis (seconds for clips, any unit for shapes).</summary>
    public readonly float Time;

    public readonly float Value;

    /// <summary>Slope (value per time unit) of the segment arriving at this key.</summary>
    public readonly float InTangent;

    /// <summary>Slope (value per time unit) of the segment leaving this key.</summary>
    public readonly float OutTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }
}
