using Engine;

namespace Desktop;

/// <summary>How the window opens and when it stops: size, fullscreen, a frame to save, a frame limit and pacing.</summary>
public sealed record WindowOptions
{
    public const int DefaultWidth = 1280;

    public const int DefaultHeight = 720;

    public string Title { get; init; } = "Duneglide";

    /// <summary>
    /// Window width in pixels while not fullscreen. When neither width nor height is given, the window opens
    /// at the size and place the player last left it (the options), else at 1280 × 720; a given size is for
    /// this launch only and is not remembered.
    /// </summary>
    public int? Width { get; init; }

    /// <summary>Window height in pixels while not fullscreen; see <see cref="Width"/>.</summary>
    public int? Height { get; init; }

    /// <summary>Start fullscreen whatever the options say; false leaves it to the options.</summary>
    public bool Fullscreen { get; init; }

    /// <summary>PNG file to save the frame <see cref="ScreenshotFrame"/> to, or null for none.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Game frame (counted from 1) to save; without it, the last frame of <see cref="Frames"/>, else the first.</summary>
    public int? ScreenshotFrame { get; init; }

    /// <summary>
    /// Close by itself after this many game frames; null runs until the window is closed. A run with a frame
    /// count is scripted: it keeps going when the window loses the focus, so that it always ends.
    /// </summary>
    public int? Frames { get; init; }

    /// <summary>Folder that material and image texture paths are relative to; null for the working folder.</summary>
    public string? ContentFolder { get; init; }

    /// <summary>
    /// Gives up after this much wall-clock time with exit code 1 and a line on stderr, whether or not the frames
    /// ran; null has no limit. For runs that must end, such as tests.
    /// </summary>
    public TimeSpan? TimeLimit { get; init; }

    /// <summary>Seconds each game frame advances the clock by; null follows the wall clock.</summary>
    public float? FixedFrameTime { get; init; }

    /// <summary>
    /// Draws as fast as the window can, whatever frame rate cap and vertical sync the game asks for, while
    /// the game still reads its own settings; for measuring the renderer.
    /// </summary>
    public bool IgnoreFramePacing { get; init; }

    /// <summary>Runs the frames instead of the wall clock and feeds the input itself (a replay); null plays live.</summary>
    public IFrameDriver? Driver { get; init; }

    /// <summary>Where the pointer comes from; null reads the mouse and touch screen.</summary>
    public IInputSource? Input { get; init; }

    /// <summary>
    /// Called with the game frame's number once it is drawn and before it is shown, so a caller can read
    /// the picture (<see cref="ScreenCapture"/>) or change the scene for the next frame.
    /// </summary>
    public Action<int>? AfterFrame { get; init; }

    /// <summary>
    /// Called with the game frame's number once it is shown, outside any frame being drawn, so a caller
    /// (a benchmark) can draw frames of its own in the same window before the next game frame.
    /// </summary>
    public Action<int>? AfterShown { get; init; }
}
