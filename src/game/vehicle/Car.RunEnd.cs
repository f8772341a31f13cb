public sealed partial class Car
{
    /// <summary>Which of the ball's run-ending tests fired.</summary>
    public enum RunEndCause
    {
        NONE,
        HAZARD,
        STALL,
        NO_PROGRESS,
        FALL,
    }

    /// <summary>The test that last ended (or tried to end) a run, set just before the ball raises the end.</summary>
    public RunEndCause LastEndCause { get; private set; }

    /// <summary>The hazard touched when <see cref="LastEndCause"/> is <see cref="RunEndCause.HAZARD"/>; null for the other causes.</summary>
    public SceneObject? LastEndObject { get; private set; }

    private void NoteEnd(RunEndCause cause, SceneObject? other)
    {
        LastEndCause = cause;
        LastEndObject = other;
    }
}
