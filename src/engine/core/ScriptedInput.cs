using System.Numerics;

namespace Engine;

/// <summary>Input driven by code: tests, the headless host and the autoplay bot press, move and release it.</summary>
public sealed class ScriptedInput : IInputSource
{
    public bool Held { get; set; }

    public Vector2 Position { get; set; }

    /// <summary>Whether the scripted mouse is over the window; it is unless a test moves it out.</summary>
    public bool InWindow { get; set; } = true;

    public InputKey Keys { get; set; }

    /// <summary>The gamepad's left stick, vertical, -1..1.</summary>
    public float StickY { get; set; }

    /// <summary>The whole frame the next read reports; setting it replaces every field (a replay feeds frames this way).</summary>
    public InputFrame Frame
    {
        get => new()
        {
            PointerHeld = Held,
            PointerPosition = Position,
            PointerInWindow = InWindow,
            Keys = Keys,
            StickY = StickY,
        };
        set
        {
            Held = value.PointerHeld;
            Position = value.PointerPosition;
            InWindow = value.PointerInWindow;
            Keys = value.Keys;
            StickY = value.StickY;
        }
    }

    public void Press(Vector2 position)
    {
        Position = position;
        Held = true;
    }

    public void Release() => Held = false;

    public void Press(InputKey keys) => Keys |= keys;

    public void Release(InputKey keys) => Keys &= ~keys;

    public InputFrame Read() => Frame;
}
