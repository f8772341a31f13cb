namespace Engine;

/// <summary>The current runtime's replay recorder, for the game: runs starting and ending, the ball to follow, the best run.</summary>
public static class Replays
{
    /// <summary>The object the checkpoints and the ghost track follow.</summary>
    public static Transform? Subject
    {
        get => Runtime.Current.Recorder.Subject;
        set => Runtime.Current.Recorder.Subject = value;
    }

    public static void RunStarted() => Runtime.Current.Recorder.RunStarted();

    public static void RunEnded(int score) => Runtime.Current.Recorder.RunEnded(score);

    /// <summary>The best run's track, or null while there is no best run (or nothing is kept).</summary>
    public static GhostTrack? BestTrack => Runtime.Current.Recorder.Folder?.Best?.Track;
}
