namespace Engine.Desktop;

/// <summary>Runs the game in a window: the engine's frame, then the picture of it, until the window closes.</summary>
public static class DesktopHost
{
    /// <summary>
    /// Opens the window and runs frames until it is closed (or <see cref="WindowOptions.Frames"/> have run),
    /// then saves the settings store. Returns 0, or 1 when no window could be opened or a screenshot
    /// could not be saved; the reason goes to stderr.
    /// </summary>
    public static int Run(Runtime runtime, WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        if (options.Width <= 0 || options.Height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), $"The window size {options.Width} × {options.Height} must be positive.");
        }
        using GameWindow? window = GameWindow.Open(options, !options.IgnoreFramePacing && runtime.VSyncCount > 0, out string? problem);
        if (window is null)
        {
            Console.Error.WriteLine($"{options.Title}: cannot open a window: {problem}. Run with --headless --frames N to play without one.");
            return 1;
        }
        int code;
        using (AudioDevice? audio = AudioDevice.Open(runtime))
        using (var session = new WindowSession(runtime, window, options))
        {
            code = session.Run();
        }
        runtime.Settings.Save();
        runtime.PlayerOptions.Save();
        return code;
    }
}
