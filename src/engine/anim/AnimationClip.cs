namespace Engine;

/// <summary>A named animation: property tracks played together; it lasts until the last key of its longest track.</summary>
public sealed class AnimationClip
{
    [Setting]
    public string Name { get; set; } = "";

    /// <summary>Start over when the end is reached; otherwise hold the last pose.</summary>
    [Setting]
    public bool Loop { get; set; }

    [Setting]
    public AnimationTrack[] Tracks { get; set; } = Array.Empty<AnimationTrack>();

    public AnimationClip()
    {
    }

    public AnimationClip(string name, bool loop, params AnimationTrack[] tracks)
    {
        Name = name ?? "";
        Loop = loop;
        Tracks = tracks ?? Array.Empty<AnimationTrack>();
    }

    /// <summary>Seconds from the start to the last key of any track.</summary>
    public float Length
    {
        get
        {
            float length = 0f;
            for (int i = 0; i < Tracks.Length; i++)
            {
                length = MathF.Max(length, Tracks[i].Curve.EndTime);
            }
            return length;
        }
    }
}
