using Desktop;

namespace Game.Tests.Replays;

/// <summary>Why a video test cannot run here (no display, no ffmpeg), or null; otherwise the display is taken in turn.</summary>
internal static class VideoTestNeeds
{
    public static string? Skip()
    {
        if (DisplayProbe.Problem() is { } problem)
        {
            return $"Needs a display to draw the video, but {problem}; run under a virtual display (xvfb-run -a).";
        }
        foreach (string tool in (string[])["ffmpeg", "ffprobe"])
        {
            bool found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
                .Any(folder => File.Exists(Path.Combine(folder, OperatingSystem.IsWindows() ? tool + ".exe" : tool)));
            if (!found)
            {
                return $"Needs {tool} on the PATH (Debian: apt-get install ffmpeg).";
            }
        }
        TestWindow.HoldDisplay();
        return null;
    }
}

/// <summary>A video test: skipped, with the reason, without a display or ffmpeg.</summary>
public sealed class VideoFactAttribute : FactAttribute
{
    public VideoFactAttribute()
    {
        Skip = VideoTestNeeds.Skip();
    }

    /// <summary>The test stops the process with a POSIX signal, which only Unix-like systems have.</summary>
    public bool SendsSignals
    {
        get => field;
        set
        {
            field = value;
            if (value && Skip is null && OperatingSystem.IsWindows())
            {
                Skip = "Sends SIGINT with kill, which Windows does not have.";
            }
        }
    }
}

/// <summary>A table of video tests: skipped, with the reason, without a display or ffmpeg.</summary>
public sealed class VideoTheoryAttribute : TheoryAttribute
{
    public VideoTheoryAttribute()
    {
        Skip = VideoTestNeeds.Skip();
    }
}
