using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The frame loop of an open window: the window's keys, pacing, the engine's frame (not while a menu is
/// up), the picture with the pause menu or options screen over it, and the screenshot and frame limit.
/// Losing the focus or being minimised brings up the pause menu, which stays until the player resumes;
/// a scripted run (one with a frame count) never stops for the focus, so that it ends on its count.
/// </summary>
internal sealed class WindowSession : IDisposable
{
    private const int BackgroundSleepMs = 20;
    private const InputKey PauseKeys = InputKey.Escape | InputKey.P | InputKey.GamepadStart;

    private readonly Runtime _runtime;
    private readonly GameWindow _window;
    private readonly WindowOptions _options;
    private readonly bool _rememberWindow;
    private readonly FrameRenderer _renderer;
    private readonly FrameClock _clock;
    private readonly RaylibInput _input;
    private readonly IInputSource _previousInput;
    private readonly AudioDevice? _audio;
    private readonly PauseMenu _pause;
    private readonly OptionsScreen _optionsScreen;
    private readonly OptionsFile _stored;
    private readonly int _screenshotFrame;
    private Overlay _overlay;
    private bool _optionsFromPause;
    private bool _fullscreenOption;
    private bool _quit;
    private int _gameFrames;
    private double _openedAt;
    private bool _firstFrameShown;
    private (int Width, int Height, int X, int Y) _windowed;

    private enum Overlay
    {
        None,
        Pause,
        Options,
    }

    public WindowSession(Runtime runtime, GameWindow window, WindowOptions options, bool rememberWindow, AudioDevice? audio, RaylibInput input)
    {
        _input = input;
        _audio = audio;
        _runtime = runtime;
        _window = window;
        _options = options;
        _rememberWindow = rememberWindow;
        _stored = runtime.PlayerOptions;
        _fullscreenOption = _stored.Fullscreen;
        _clock = new FrameClock(options.FixedFrameTime);
        _renderer = new FrameRenderer(options.ContentFolder, window: true);
        _pause = new PauseMenu(_renderer.MenuFace);
        _optionsScreen = new OptionsScreen(_renderer.MenuFace);
        _screenshotFrame = options.ScreenshotFrame ?? options.Frames ?? 1;
        _previousInput = runtime.Input.Source;
        if (options.Driver is null)
        {
            runtime.Input.Source = options.Input ?? _input;
        }
        _windowed = (GameWindow.Width, GameWindow.Height, GameWindow.Position.X, GameWindow.Position.Y);
    }

    private bool Scripted => _options.Frames is not null;

    public int Run()
    {
        int code = 0;
        _openedAt = Raylib.GetTime();
        while (!_quit && !GameWindow.CloseRequested)
        {
            _audio?.StartWhenReady(_runtime);
            // Volumes moved on the options screen are heard at once, though no game frame runs under it.
            _runtime.Audio.FollowOptions();
            _input.Poll();
            HandleWindowKeys();
            _window.ApplyPacing(_options.IgnoreFramePacing ? 0 : _runtime.TargetFrameRate, !_options.IgnoreFramePacing && _stored.VSync);
            FollowWindow();
            bool attended = GameWindow.IsAttended;
            if (!attended && !Scripted && _overlay == Overlay.None)
            {
                OpenPause();
            }
            bool runs = _overlay == Overlay.None && (attended || Scripted);
            double now = Raylib.GetTime();
            if (runs)
            {
                float dt = _clock.Advance(now);
                if (_options.Driver is { } driver)
                {
                    driver.Advance(dt, _input.Current.Keys & ~_input.Previous.Keys);
                }
                else
                {
                    _runtime.Tick(dt);
                }
                _gameFrames++;
                AfterGameFrame();
            }
            else
            {
                _clock.Skip(now);
                UpdateOverlay();
            }
            Raylib.BeginDrawing();
            _renderer.Draw(_runtime);
            DrawOverlay();
            if (runs && !FinishGameFrame())
            {
                code = 1;
            }
            Raylib.EndDrawing();
            if (!_firstFrameShown)
            {
                _firstFrameShown = true;
                Log.Info($"First frame shown {ProcessClock.SecondsSinceStart():0.000} s after the process started.");
            }
            if (runs)
            {
                _options.AfterShown?.Invoke(_gameFrames);
            }
            if (!runs && !attended)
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
        if (_rememberWindow)
        {
            _stored.WindowWidth = _windowed.Width;
            _stored.WindowHeight = _windowed.Height;
            _stored.WindowX = _windowed.X;
            _stored.WindowY = _windowed.Y;
        }
        _input.Dispose();
        _renderer.Dispose();
    }

    private void HandleWindowKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))))
        {
            GameWindow.ToggleFullscreen();
            _stored.Fullscreen = _fullscreenOption = GameWindow.IsFullscreen;
        }
        else if (_stored.Fullscreen != _fullscreenOption)
        {
            // Switched on the options screen.
            _fullscreenOption = _stored.Fullscreen;
            if (GameWindow.IsFullscreen != _fullscreenOption)
            {
                GameWindow.ToggleFullscreen();
            }
        }
        // Mute works while paused, when no game frame runs.
        if ((_input.Current.Keys & ~_input.Previous.Keys & InputKey.M) != 0)
        {
            _runtime.Audio.ToggleMute();
        }
    }

    private void FollowWindow()
    {
        int w = GameWindow.Width, h = GameWindow.Height;
        // A minimised window reports no size; the game keeps the last real one.
        if (w > 0 && h > 0)
        {
            _runtime.ScreenWidth = w;
            _runtime.ScreenHeight = h;
            if (!GameWindow.IsFullscreen && !GameWindow.IsMinimized)
            {
                var (x, y) = GameWindow.Position;
                _windowed = (w, h, x, y);
            }
        }
    }

    // After the game's frame: a pause key the game did not take pauses; the game may have asked for the options.
    private void AfterGameFrame()
    {
        InputKey pressed = _input.Current.Keys & ~_input.Previous.Keys & PauseKeys;
        if (pressed != InputKey.None && (pressed & ~_runtime.Input.Used) != InputKey.None)
        {
            OpenPause();
        }
        else if (_runtime.OptionsScreenRequested)
        {
            _runtime.OptionsScreenRequested = false;
            OpenOptions(fromPause: false);
        }
    }

    private void UpdateOverlay()
    {
        MenuInput input = _input.ForMenus(GameWindow.Height);
        int w = GameWindow.Width, h = GameWindow.Height;
        if (_overlay == Overlay.Pause)
        {
            PauseChoice choice = _pause.Update(input, w, h);
            if (choice != PauseChoice.None)
            {
                _runtime.Audio.Play(SoundEffect.Click);
            }
            switch (choice)
            {
                case PauseChoice.Resume:
                    Resume();
                    break;
                case PauseChoice.Options:
                    OpenOptions(fromPause: true);
                    break;
                case PauseChoice.Quit:
                    _quit = true;
                    break;
            }
        }
        else if (_overlay == Overlay.Options && _optionsScreen.Update(input, _stored, w, h))
        {
            _runtime.Audio.Play(SoundEffect.Click);
            _stored.Save();
            if (_optionsFromPause)
            {
                OpenPause();
            }
            else
            {
                Resume();
            }
        }
    }

    private void OpenPause()
    {
        _overlay = Overlay.Pause;
        _pause.Open();
    }

    private void OpenOptions(bool fromPause)
    {
        _overlay = Overlay.Options;
        _optionsFromPause = fromPause;
        _optionsScreen.Open();
    }

    // The click or key that resumed belongs to the menu: the game sees none of it until it is let go.
    private void Resume()
    {
        _overlay = Overlay.None;
        _input.SuppressHeld();
    }

    private void DrawOverlay()
    {
        int w = _runtime.ScreenWidth, h = _runtime.ScreenHeight;
        if (_options.Driver is ReplayWindowDriver replay)
        {
            replay.DrawLabel(_renderer.MenuFace, w, h);
        }
        if (_overlay == Overlay.Pause)
        {
            _pause.Draw(w, h);
        }
        else if (_overlay == Overlay.Options)
        {
            _optionsScreen.Draw(_stored, w, h);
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
