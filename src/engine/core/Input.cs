using System.Numerics;

namespace Engine;

/// <summary>The current runtime's input: the primary pointer (mouse, first touch, or the keys and gamepad that stand in for it) and the keys.</summary>
public static class Input
{
    public static bool PointerHeld => Runtime.Current.Input.Held;

    /// <summary>The pointer went down during this frame.</summary>
    public static bool PointerDown => Runtime.Current.Input.Down;

    /// <summary>The pointer went up during this frame.</summary>
    public static bool PointerUp => Runtime.Current.Input.Up;

    /// <summary>Pixels, origin at the bottom left, y up.</summary>
    public static Vector2 PointerPosition => Runtime.Current.Input.Position;

    /// <summary>The pointer is held by keys or the gamepad, not by the mouse or a touch.</summary>
    public static bool PointerHeldByKeys => Runtime.Current.Input.HeldByKeys;

    /// <summary>Any of <paramref name="keys"/> is held.</summary>
    public static bool GetKey(InputKey keys) => Runtime.Current.Input.KeyHeld(keys);

    /// <summary>Any of <paramref name="keys"/> went down this frame.</summary>
    public static bool GetKeyDown(InputKey keys) => Runtime.Current.Input.KeyDown(keys);

    /// <summary>Any of <paramref name="keys"/> went up this frame.</summary>
    public static bool GetKeyUp(InputKey keys) => Runtime.Current.Input.KeyUp(keys);

    /// <summary>Tells the window the game acted on these keys' presses this frame (Esc that closed a panel must not also pause).</summary>
    public static void UseKeys(InputKey keys) => Runtime.Current.Input.Use(keys);
}
