using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>The one native window: opening and closing it, its icon and smallest size, fullscreen, and frame pacing.</summary>
internal sealed class GameWindow : IDisposable
{
    private const int IconSize = 64;

    private int _targetFrameRate = int.MinValue;
    private bool _vsync;

    private GameWindow(bool vsync)
    {
        _vsync = vsync;
    }

    /// <summary>
    /// Opens the window at the options' size (or 1280 × 720), at <paramref name="position"/> when it is given
    /// and on a monitor, or returns null with the reason it could not be opened.
    /// </summary>
    public static GameWindow? Open(WindowOptions options, bool vsync, out string? problem, (int X, int Y)? position = null)
    {
        using IDisposable? display = DisplayProbe.Connect(out problem);
        if (problem is not null)
        {
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width ?? WindowOptions.DefaultWidth, options.Height ?? WindowOptions.DefaultHeight, options.Title);
        if (!Raylib.IsWindowReady())
        {
            problem = "the window library could not create a window or its OpenGL 3.3 context (its log above says why)";
            return null;
        }
        // Esc pauses the game; the window closes from its close button only.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(OptionsFile.MinWindowWidth, OptionsFile.MinWindowHeight);
        SetIcon();
        if (position is { } at && OnAMonitor(at.X, at.Y))
        {
            Raylib.SetWindowPosition(at.X, at.Y);
        }
        var window = new GameWindow(vsync);
        if (options.Fullscreen)
        {
            ToggleFullscreen();
        }
        return window;
    }

    /// <summary>Width of the drawable area in window pixels.</summary>
    public static int Width => Raylib.GetScreenWidth();

    public static int Height => Raylib.GetScreenHeight();

    /// <summary>True while the window is on screen and has the keyboard.</summary>
    public static bool IsAttended => Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();

    public static bool IsMinimized => Raylib.IsWindowMinimized();

    public static bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>True while the window covers its monitor.</summary>
    public static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>The window's top-left corner on the desktop.</summary>
    public static (int X, int Y) Position
    {
        get
        {
            Vector2 at = Raylib.GetWindowPosition();
            return ((int)at.X, (int)at.Y);
        }
    }

    /// <summary>
    /// Switches between the window and a borderless window over the whole monitor, which keeps the desktop's
    /// resolution instead of changing the monitor's mode.
    /// </summary>
    public static void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>Follows the game's frame rate cap (0 or less: none) and vertical sync, when they change.</summary>
    public void ApplyPacing(int targetFrameRate, bool vsync)
    {
        if (targetFrameRate != _targetFrameRate)
        {
            _targetFrameRate = targetFrameRate;
            Raylib.SetTargetFPS(Math.Max(0, targetFrameRate));
        }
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

    public void Dispose()
    {
        // The window library keeps its state flags from one window to the next in a process; a window closed
        // while fullscreen would leave the next one believing it is fullscreen too.
        if (IsFullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }
        Raylib.CloseWindow();
    }

    private static void SetIcon()
    {
        Raylib_cs.Image icon = WindowIcon.Create(IconSize);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    // A remembered place on a monitor that has since gone would open the window out of sight.
    private static bool OnAMonitor(int x, int y)
    {
        int count = Raylib.GetMonitorCount();
        for (int i = 0; i < count; i++)
        {
            Vector2 origin = Raylib.GetMonitorPosition(i);
            if (x >= origin.X && y >= origin.Y && x < origin.X + Raylib.GetMonitorWidth(i) - 40 && y < origin.Y + Raylib.GetMonitorHeight(i) - 40)
            {
                return true;
            }
        }
        return false;
    }
}
