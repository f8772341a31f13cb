using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>
/// Real X input through xdotool. Each command returns once the X server has the events, so one sent from
/// a frame hook lands, press and release alike, between two frames: the case the window must not drop.
/// </summary>
internal static class XInput
{
    public static string? Problem()
    {
        if (DisplayProbe.Problem() is { } display)
        {
            return $"Needs a display to open a window, but {display}; run under a virtual display (xvfb-run -a).";
        }
        if (!Environment.GetEnvironmentVariable("PATH")!.Split(':').Any(dir => File.Exists(Path.Combine(dir, "xdotool"))))
        {
            return "Needs xdotool to send real X input; install it (apt-get install xdotool).";
        }
        return null;
    }

    /// <summary>Runs one xdotool command line and returns what it printed; a failure fails the test.</summary>
    public static string Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using Process process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd();
        string errors = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(10_000) || process.ExitCode != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {errors}");
        }
        return output.Trim();
    }

    /// <summary>The id of the window titled <paramref name="title"/>.</summary>
    public static string Window(string title) => Run("search", "--name", title).Split('\n')[0];

    /// <summary>Gives <paramref name="window"/> the keyboard and puts the pointer at (x, y) inside it.</summary>
    public static void FocusAndPoint(string window, int x, int y)
    {
        // A window found by its title may not be on screen yet, and cannot take the focus until it is; on a
        // loaded machine that can take seconds.
        Retry("windowfocus", "--sync", window);
        Run("mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Moves the keyboard focus off every window, as switching to another program does.</summary>
    public static void FocusNothing() => Retry("windowfocus", Run("search", "--maxdepth", "0", "--name", ""));

    // Focus requests fail with BadMatch while the X server has not yet made the window viewable.
    private static void Retry(params string[] args)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                Run(args);
                return;
            }
            catch (InvalidOperationException) when (attempt < 200)
            {
                Thread.Sleep(50);
            }
        }
    }
}
