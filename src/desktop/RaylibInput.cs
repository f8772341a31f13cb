using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The window's input: the first touch when the screen is touched, else the left mouse button; the keys
/// the game reads; the first gamepad. A key pressed and released between two frames still counts as held
/// for the frame that follows, read from the window library's queue of key presses.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private const int Gamepad = 0;

    private static readonly (KeyboardKey Key, InputKey As)[] s_keys =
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

    private static readonly (GamepadButton Button, InputKey As)[] s_buttons =
    [
        (GamepadButton.RightFaceDown, InputKey.GamepadA),
        (GamepadButton.RightFaceRight, InputKey.GamepadB),
        (GamepadButton.MiddleRight, InputKey.GamepadStart),
    ];

    private InputKey _suppressed;
    private bool _pointerSuppressed;

    public InputFrame Read()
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
        InputKey keys = ReadKeys();
        float stickY = 0f;
        if (Raylib.IsGamepadAvailable(Gamepad))
        {
            keys |= ReadButtons();
            // The window library's axis grows downwards.
            stickY = -Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftY);
        }
        ApplySuppression(ref held, ref keys);
        return new InputFrame
        {
            PointerHeld = held,
            PointerPosition = position,
            PointerInWindow = Raylib.IsCursorOnScreen(),
            Keys = keys,
            StickY = stickY,
        };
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

    /// <summary>A window position (origin top left, y down) in the engine's pixels (origin bottom left, y up).</summary>
    public static Vector2 ToEnginePixels(Vector2 window, int screenHeight) => new(window.X, screenHeight - window.Y);

    private static InputKey ReadKeys()
    {
        InputKey keys = InputKey.None;
        for (int i = 0; i < s_keys.Length; i++)
        {
            if (Raylib.IsKeyDown(s_keys[i].Key))
            {
                keys |= s_keys[i].As;
            }
        }
        // Every press since the last frame, even one already released again.
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            keys |= Map((KeyboardKey)key);
        }
        return keys;
    }

    private static InputKey Map(KeyboardKey key)
    {
        for (int i = 0; i < s_keys.Length; i++)
        {
            if (s_keys[i].Key == key)
            {
                return s_keys[i].As;
            }
        }
        return InputKey.None;
    }

    private static InputKey ReadButtons()
    {
        InputKey keys = InputKey.None;
        for (int i = 0; i < s_buttons.Length; i++)
        {
            if (Raylib.IsGamepadButtonDown(Gamepad, s_buttons[i].Button))
            {
                keys |= s_buttons[i].As;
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
