using System.Numerics;

namespace Engine;

/// <summary>The primary pointer (left mouse button or first touch) of the current runtime.</summary>
public static class Input
{
    public static bool PointerHeld => Runtime.Current.Input.Held;

    /// <summary>The pointer went down during this frame.</summary>
    public static bool PointerDown => Runtime.Current.Input.Down;

    /// <summary>The pointer went up during this frame.</summary>
    public static bool PointerUp => Runtime.Current.Input.Up;

    /// <summary>Pixels, origin at the bottom left, y up.</summary>
    public static Vector2 PointerPosition => Runtime.Current.Input.Position;
}
