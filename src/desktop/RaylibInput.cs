using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The primary pointer of the window: the first touch when the screen is touched, else the left mouse button.</summary>
public sealed class RaylibInput : IInputSource
{
    public void Read(out bool held, out Vector2 position)
    {
        int height = Raylib.GetScreenHeight();
        if (Raylib.GetTouchPointCount() > 0)
        {
            held = true;
            position = ToEnginePixels(Raylib.GetTouchPosition(0), height);
            return;
        }
        held = Raylib.IsMouseButtonDown(MouseButton.Left);
        position = ToEnginePixels(Raylib.GetMousePosition(), height);
    }

    /// <summary>A window position (origin top left, y down) in the engine's pixels (origin bottom left, y up).</summary>
    public static Vector2 ToEnginePixels(Vector2 window, int screenHeight) => new(window.X, screenHeight - window.Y);
}
