namespace Engine;

/// <summary>One instruction from the game to the mixer, due at a sample frame (or at once when negative).</summary>
internal readonly record struct SoundCommand(SoundCommandKind Kind, long Frame, int Value, float A, float B, float C)
{
    public const long Immediately = -1;
}

internal enum SoundCommandKind
{
    /// <summary>Start the effect <c>Value</c> with gain A, pitch B and pan C (-1 left .. 1 right).</summary>
    PlayEffect,

    /// <summary>The rising road's tone: loudness A, pitch B.</summary>
    SetRise,

    /// <summary>The music's mood <c>Value</c>.</summary>
    SetMood,

    /// <summary>Volumes: master A, effects B, music C; muted when <c>Value</c> is 1.</summary>
    SetVolumes,
}
