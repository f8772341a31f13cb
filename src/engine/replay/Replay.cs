namespace Engine;

/// <summary>
/// One recorded run: what it was recorded with (header), every frame's outside input from the game's launch
/// to the run's last frame, the checkpoints of the tracked object and the run's ghost track.
/// </summary>
public sealed class Replay
{
    /// <summary>Version of the game that recorded the run (informational).</summary>
    public required string GameVersion { get; init; }

    /// <summary>Hash of the content files the run was played with.</summary>
    public required byte[] ContentHash { get; init; }

    /// <summary>The scene the game was launched in.</summary>
    public required string Scene { get; init; }

    /// <summary>Seed of the shared random source at launch.</summary>
    public required int Seed { get; init; }

    /// <summary>Screen size at launch, before the first frame.</summary>
    public required int ScreenWidth { get; init; }

    public required int ScreenHeight { get; init; }

    /// <summary>The run's score as the game counted it.</summary>
    public required int Score { get; init; }

    /// <summary>Seconds from the run's start to its end.</summary>
    public required float Length { get; init; }

    /// <summary>How many frames the stream holds (from launch to the run's last frame).</summary>
    public required int FrameCount { get; init; }

    /// <summary>The frame (counted from 1) in which the run started.</summary>
    public required int RunStartFrame { get; init; }

    /// <summary>The frames, packed.</summary>
    public required byte[] Frames { get; init; }

    public required Checkpoint[] Checkpoints { get; init; }

    public required GhostTrack Track { get; init; }

    /// <summary>Reads the frames back in order.</summary>
    public ReplayFrameReader ReadFrames() => new(this);
}
