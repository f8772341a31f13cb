using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The one native window: opening and closing it, fullscreen, and frame pacing.</summary>
internal sealed class GameWindow : IDisposable
{
    private int _targetFrameRate = int.MinValue;
    private bool _vsync;

    private GameWindow(bool vsync)
    {
        _vsync = vsync;
    }

    /// <summary>Opens the window, or returns null with the reason it could not be opened.</summary>
    public static GameWindow? Open(WindowOptions options, bool vsync, out string? problem)
    {
        using IDisposable? display = DisplayProbe.Connect(out problem);
        if (problem is not null)
        {
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            problem = "the window library could not create a window or its OpenGL 3.3 context (its log above says why)";
            return null;
        }
        // Esc pauses the game; the window closes from its close button only.
        Raylib.SetExitKey(KeyboardKey.Null);
        var window = new GameWindow(vsync);
        if (options.Fullscreen)
        {
            window.ToggleFullscreen();
        }
        return window;
    }

    /// <summary>Width of the drawable area in window pixels.</summary>
    public static int Width => Raylib.GetScreenWidth();

    public static int Height => Raylib.GetScreenHeight();

    /// <summary>True while the game should run: the window is on screen and has the keyboard.</summary>
    public static bool IsAttended => Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();

    public static bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>
    /// Switches between the window and a borderless window over the whole monitor, which keeps the desktop's
    /// resolution instead of changing the monitor's mode.
    /// </summary>
    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>Follows the game's frame rate cap (0 or less: none) and vertical sync (above 0: on), when they change.</summary>
    public void ApplyPacing(int targetFrameRate, int vsyncCount)
    {
        if (targetFrameRate != _targetFrameRate)
        {
            _targetFrameRate = targetFrameRate;
            Raylib.SetTargetFPS(Math.Max(0, targetFrameRate));
        }
        bool vsync = vsyncCount > 0;
        if (vsync != _vsync)
        {
            _vsync = vsync;
            if (vsync)
            {
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }
    }

    public void Dispose() => Raylib.CloseWindow();
}
