using Engine;

namespace Desktop;

/// <summary>Runs the game in a window: the engine's frame, then the picture of it, until the window closes.</summary>
public static class DesktopHost
{
    /// <summary>
    /// Opens the window and runs frames until it is closed, Quit is chosen (or <see cref="WindowOptions.Frames"/>
    /// have run), then saves the settings store and the options. Returns 0, or 1 when no window could be opened
    /// or a screenshot could not be saved; the reason goes to stderr.
    /// </summary>
    public static int Run(Runtime runtime, WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        if (options.Width <= 0 || options.Height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), $"The window size {options.Width} × {options.Height} must be positive.");
        }
        OptionsFile stored = runtime.PlayerOptions;
        // A size given for this launch wins over the remembered one and is not remembered in its place.
        bool remember = options.Width is null && options.Height is null;
        WindowOptions open = remember
            ? options with { Width = stored.WindowWidth ?? WindowOptions.DefaultWidth, Height = stored.WindowHeight ?? WindowOptions.DefaultHeight, Fullscreen = options.Fullscreen || stored.Fullscreen }
            : options with { Width = options.Width ?? WindowOptions.DefaultWidth, Height = options.Height ?? WindowOptions.DefaultHeight };
        (int, int)? position = remember && stored.WindowX is { } x && stored.WindowY is { } y ? (x, y) : null;
        using GameWindow? window = GameWindow.Open(open, !options.IgnoreFramePacing && stored.VSync, out string? problem, position);
        if (window is null)
        {
            Console.Error.WriteLine($"{options.Title}: cannot open a window: {problem}. Run with --headless --frames N to play without one.");
            return 1;
        }
        int code;
        using (AudioDevice? audio = AudioDevice.Open())
        using (var session = new WindowSession(runtime, window, open, remember, audio))
        {
            code = session.Run();
        }
        runtime.Settings.Save();
        stored.Save();
        return code;
    }
}
