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
    /// <param name="loading">
    /// Work on the runtime still under way on another thread (the content and the first scene), which the
    /// window waits for once it is open and before the first frame; meanwhile the window reads nothing of the
    /// runtime but the player's options. Its exception, if it fails, is thrown from here once the window is
    /// closed again, and wins over a window that could not be opened.
    /// </param>
    public static int Run(Runtime runtime, WindowOptions options, Task? loading = null)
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
        GameWindow? window = null;
        string? problem;
        // The mouse presses come through a display connection of their own, which opens beside the window's.
        X11Connection.AllowThreads();
        Task<X11ButtonPresses?> presses = Task.Run(X11ButtonPresses.TryOpen);
        try
        {
            FontLibrary.PrepareDefault(options.ContentFolder);
            window = GameWindow.Open(open, !options.IgnoreFramePacing && stored.VSync, out problem, position);
        }
        catch
        {
            EndLoading();
            throw;
        }
        EndLoading();
        if (window is null)
        {
            FontLibrary.DiscardPrepared();
            presses.GetAwaiter().GetResult()?.Dispose();
            Console.Error.WriteLine($"{options.Title}: cannot open a window: {problem}. Run with --headless --frames N to play without one.");
            return 1;
        }
        using (window)
        {
            return RunOpen(runtime, window, open, remember, stored, new RaylibInput(presses.GetAwaiter().GetResult()));
        }

        // The loading uses the runtime: it is over, one way or the other, before this returns; when it failed,
        // its failure is the one reported.
        void EndLoading()
        {
            try
            {
                loading?.GetAwaiter().GetResult();
            }
            catch
            {
                window?.Dispose();
                FontLibrary.DiscardPrepared();
                presses.GetAwaiter().GetResult()?.Dispose();
                throw;
            }
        }
    }

    private static int RunOpen(Runtime runtime, GameWindow window, WindowOptions open, bool remember, OptionsFile stored, RaylibInput input)
    {
        int code;
        // The sound device opens beside the first frames; they are silent until it and the sounds are ready.
        using (var audio = AudioDevice.OpenInBackground())
        using (var session = new WindowSession(runtime, window, open, remember, audio, input))
        {
            code = session.Run();
        }
        runtime.Settings.Save();
        stored.Save();
        return code;
    }
}
