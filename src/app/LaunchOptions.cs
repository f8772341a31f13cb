/*
 * Carries the launch settings as an init-only record, where null leaves the choice to the code
 * that reads the property: VideoExport, for one, takes 60 frames per second when VideoFps is null.
 */
namespace Duneglide;

/// <summary>What the command line asked for.</summary>
internal sealed record LaunchOptions
{
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public int? Seed { get; init; }
    public string? DataDir { get; init; }
    public string? ContentDir { get; init; }
    public string? Scene { get; init; }
    public bool Autoplay { get; init; }
    public string? AutoplayStrategy { get; init; }
    public string? Screenshot { get; init; }
    public int? ScreenshotFrame { get; init; }
    public int? Width { get; init; }
    public int? Height { get; init; }
    public bool Fullscreen { get; init; }
    public bool Playtest { get; init; }
    public string? PlaytestJson { get; init; }
    public string? AudioOut { get; init; }
    public string? Replay { get; init; }
    public string? Video { get; init; }
    /// <summary>
    /// Kept as text such as 1280x720; VideoExport splits it into two numbers.
    /// </summary>
    public string? VideoSize { get; init; }
    public int? VideoFps { get; init; }
}
