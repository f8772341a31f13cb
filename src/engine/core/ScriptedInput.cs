using System.Numerics;

namespace Engine;

/// <summary>A pointer driven by code: tests, the headless host and the autoplay bot press, move and release it.</summary>
public sealed class ScriptedInput : IInputSource
{
    public bool Held { get; set; }

    public Vector2 Position { get; set; }

    public void Press(Vector2 position)
    {
        Position = position;
        Held = true;
    }

    public void Release() => Held = false;

    public void Read(out bool held, out Vector2 position)
    {
        held = Held;
        position = Position;
    }
}
