using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The window's input, read once a frame by <see cref="Poll"/>: the first touch when the screen is touched,
/// else the left mouse button; the keys the game reads; the first gamepad. A key or click pressed and
/// released between two frames still counts as held for the frame that follows: keys from the window
/// library's queue of presses, clicks from the X server's raw button events.
/// </summary>
public sealed class RaylibInput : IInputSource, IDisposable
{
    private const int Gamepad = 0;
    private const int MaxQueuedPresses = 16;

    private static readonly (KeyboardKey Key, InputKey As)[] KeyMap =
    [
        (KeyboardKey.Space, InputKey.Space),
        (KeyboardKey.Enter, InputKey.Enter),
        (KeyboardKey.KpEnter, InputKey.Enter),
        (KeyboardKey.Up, InputKey.Up),
        (KeyboardKey.W, InputKey.W),
        (KeyboardKey.Down, InputKey.Down),
        (KeyboardKey.S, InputKey.S),
        (KeyboardKey.Escape, InputKey.Escape),
        (KeyboardKey.P, InputKey.P),
        (KeyboardKey.M, InputKey.M),
        (KeyboardKey.G, InputKey.G),
        (KeyboardKey.Left, InputKey.Left),
        (KeyboardKey.Right, InputKey.Right),
    ];

    private static readonly (GamepadButton Button, InputKey As)[] Buttons =
    [
        (GamepadButton.RightFaceDown, InputKey.GamepadA),
        (GamepadButton.RightFaceRight, InputKey.GamepadB),
        (GamepadButton.MiddleRight, InputKey.GamepadStart),
        (GamepadButton.LeftFaceUp, InputKey.DpadUp),
        (GamepadButton.LeftFaceDown, InputKey.DpadDown),
        (GamepadButton.LeftFaceLeft, InputKey.DpadLeft),
        (GamepadButton.LeftFaceRight, InputKey.DpadRight),
    ];

    private readonly X11ButtonPresses? _presses;
    private readonly InputKey[] _keyPresses = new InputKey[MaxQueuedPresses];
    private int _keyPressCount;
    private InputKey _suppressed;
    private bool _pointerSuppressed;
    private InputFrame _game;

    public RaylibInput()
        : this(X11ButtonPresses.TryOpen())
    {
    }

    /// <summary>Reads the window's input, with the mouse presses (if any) from a connection opened already; it owns it now.</summary>
    internal RaylibInput(X11ButtonPresses? presses)
    {
        _presses = presses;
    }

    /// <summary>The frame as the window's own menus see it: everything, including what is hidden from the game.</summary>
    public InputFrame Current { get; private set; }

    /// <summary>The frame before <see cref="Current"/>.</summary>
    public InputFrame Previous { get; private set; }

    /// <summary>The game reads the frame of the last <see cref="Poll"/>, less what <see cref="SuppressHeld"/> hides.</summary>
    public InputFrame Read() => _game;

    /// <summary>Reads the devices for the frame about to run; call once per frame, after the window library polled its events.</summary>
    public void Poll()
    {
        Previous = Current;
        Current = ReadDevices();
        bool held = Current.PointerHeld;
        InputKey keys = Current.Keys;
        ApplySuppression(ref held, ref keys);
        _game = Current with { PointerHeld = held, Keys = keys };
    }

    /// <summary>
    /// Hides what is held right now from the game until it is let go: the click or key that resumed the
    /// game belongs to the pause menu, not to the road.
    /// </summary>
    public void SuppressHeld()
    {
        _pointerSuppressed = true;
        _suppressed = ~InputKey.None;
    }

    /// <summary>What the window's menus read of this frame: the keyboard's presses one by one, so two quick taps move two rows.</summary>
    internal MenuInput ForMenus(int screenHeight) => new(Current, Previous, screenHeight, _keyPresses, _keyPressCount);

    /// <summary>A window position (origin top left, y down) in the engine's pixels (origin bottom left, y up).</summary>
    public static Vector2 ToEnginePixels(Vector2 window, int screenHeight) => new(window.X, screenHeight - window.Y);

    public void Dispose() => _presses?.Dispose();

    private InputFrame ReadDevices()
    {
        int height = Raylib.GetScreenHeight();
        bool held;
        Vector2 position;
        if (Raylib.GetTouchPointCount() > 0)
        {
            held = true;
            position = ToEnginePixels(Raylib.GetTouchPosition(0), height);
        }
        else
        {
            held = Raylib.IsMouseButtonDown(MouseButton.Left);
            position = ToEnginePixels(Raylib.GetMousePosition(), height);
        }
        bool inWindow = Raylib.IsCursorOnScreen();
        // A click that came and went since the last frame: held for this one frame.
        int presses = _presses?.TakePresses() ?? 0;
        if (presses > 0 && inWindow && Raylib.IsWindowFocused())
        {
            held = true;
        }
        InputKey keys = ReadKeys();
        float stickY = 0f;
        if (Raylib.IsGamepadAvailable(Gamepad))
        {
            keys |= ReadButtons();
            // The window library's axis grows downwards.
            stickY = -Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftY);
        }
        return new InputFrame
        {
            PointerHeld = held,
            PointerPosition = position,
            PointerInWindow = inWindow,
            Keys = keys,
            StickY = stickY,
        };
    }

    private InputKey ReadKeys()
    {
        InputKey keys = InputKey.None;
        for (int i = 0; i < KeyMap.Length; i++)
        {
            if (Raylib.IsKeyDown(KeyMap[i].Key))
            {
                keys |= KeyMap[i].As;
            }
        }
        // Every press since the last frame, even one already released again.
        _keyPressCount = 0;
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            InputKey mapped = Map((KeyboardKey)key);
            keys |= mapped;
            if (mapped != InputKey.None && _keyPressCount < MaxQueuedPresses)
            {
                _keyPresses[_keyPressCount++] = mapped;
            }
        }
        return keys;
    }

    private static InputKey Map(KeyboardKey key)
    {
        for (int i = 0; i < KeyMap.Length; i++)
        {
            if (KeyMap[i].Key == key)
            {
                return KeyMap[i].As;
            }
        }
        return InputKey.None;
    }

    private static InputKey ReadButtons()
    {
        InputKey keys = InputKey.None;
        for (int i = 0; i < Buttons.Length; i++)
        {
            if (Raylib.IsGamepadButtonDown(Gamepad, Buttons[i].Button))
            {
                keys |= Buttons[i].As;
            }
        }
        return keys;
    }

    private void ApplySuppression(ref bool held, ref InputKey keys)
    {
        if (_pointerSuppressed)
        {
            _pointerSuppressed = held;
            held = false;
        }
        _suppressed &= keys;
        keys &= ~_suppressed;
    }
}
