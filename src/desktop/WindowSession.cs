using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The frame loop of an open window: keys for fullscreen and pause, pacing, the engine's frame (not
/// while paused, minimised or in the background), the picture, and the screenshot and frame limit.
/// </summary>
internal sealed class WindowSession : IDisposable
{
    private const int BackgroundSleepMs = 20;

    private readonly Runtime _runtime;
    private readonly GameWindow _window;
    private readonly WindowOptions _options;
    private readonly FrameRenderer _renderer;
    private readonly FrameClock _clock;
    private readonly IInputSource _previousInput;
    private readonly int _screenshotFrame;
    private bool _paused;
    private int _gameFrames;
    private double _openedAt;

    public WindowSession(Runtime runtime, GameWindow window, WindowOptions options)
    {
        _runtime = runtime;
        _window = window;
        _options = options;
        _clock = new FrameClock(options.FixedFrameTime);
        _renderer = new FrameRenderer(options.ContentFolder);
        _screenshotFrame = options.ScreenshotFrame ?? options.Frames ?? 1;
        _previousInput = runtime.Input.Source;
        if (options.Driver is null)
        {
            runtime.Input.Source = options.Input ?? new RaylibInput();
        }
    }

    public int Run()
    {
        int code = 0;
        _openedAt = Raylib.GetTime();
        while (!GameWindow.CloseRequested)
        {
            HandleKeys();
            if (_options.IgnoreFramePacing)
            {
                _window.ApplyPacing(0, 0);
            }
            else
            {
                _window.ApplyPacing(_runtime.TargetFrameRate, _runtime.VSyncCount);
            }
            FollowWindowSize();
            bool runs = !_paused && GameWindow.IsAttended;
            double now = Raylib.GetTime();
            if (runs)
            {
                float dt = _clock.Advance(now);
                if (_options.Driver is { } driver)
                {
                    driver.Advance(dt);
                }
                else
                {
                    _runtime.Tick(dt);
                }
                _gameFrames++;
            }
            else
            {
                _clock.Skip(now);
            }
            Raylib.BeginDrawing();
            _renderer.Draw(_runtime, _paused);
            if (runs && !FinishGameFrame())
            {
                code = 1;
            }
            Raylib.EndDrawing();
            if (!runs && !GameWindow.IsAttended)
            {
                // Nothing moves while the window is away; no need to draw at full speed.
                Thread.Sleep(BackgroundSleepMs);
            }
            if ((_options.Frames is { } frames && _gameFrames >= frames) || _options.Driver is { Finished: true })
            {
                break;
            }
            if (_options.TimeLimit is { } limit && Raylib.GetTime() - _openedAt > limit.TotalSeconds)
            {
                Console.Error.WriteLine($"{_options.Title}: stopped after {limit.TotalSeconds:0} s with {_gameFrames} game frames run{(GameWindow.IsAttended ? "" : "; the window had lost the focus")}.");
                code = 1;
                break;
            }
        }
        return code;
    }

    public void Dispose()
    {
        _runtime.Input.Source = _previousInput;
        _renderer.Dispose();
    }

    private void HandleKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))))
        {
            _window.ToggleFullscreen();
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            _paused = !_paused;
        }
        // Mute works while paused, when no game frame runs.
        if (Raylib.IsKeyPressed(KeyboardKey.M))
        {
            _runtime.Audio.ToggleMute();
        }
    }

    private void FollowWindowSize()
    {
        int w = GameWindow.Width, h = GameWindow.Height;
        // A minimised window reports no size; the game keeps the last real one.
        if (w > 0 && h > 0)
        {
            _runtime.ScreenWidth = w;
            _runtime.ScreenHeight = h;
        }
    }

    // The drawn frame, before it is shown: the screenshot if this is its frame, then the caller's hook.
    private bool FinishGameFrame()
    {
        bool ok = true;
        if (_options.ScreenshotPath is { } path && _gameFrames == _screenshotFrame)
        {
            try
            {
                ScreenCapture.SavePng(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"{_options.Title}: could not save the screenshot to {path}: {e.Message}");
                ok = false;
            }
        }
        _options.AfterFrame?.Invoke(_gameFrames);
        return ok;
    }
}
