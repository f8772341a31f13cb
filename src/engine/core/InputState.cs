using System.Numerics;

namespace Engine;

/// <summary>The primary pointer as the current frame sees it.</summary>
public sealed class InputState
{
    private bool _wasHeld;

    /// <summary>Where the pointer comes from; a scripted pointer until a host sets its own.</summary>
    public IInputSource Source { get; set; } = new ScriptedInput();

    public bool Held { get; private set; }

    /// <summary>Went down this frame.</summary>
    public bool Down { get; private set; }

    /// <summary>Went up this frame.</summary>
    public bool Up { get; private set; }

    /// <summary>Pixels, origin at the bottom left, y up.</summary>
    public Vector2 Position { get; private set; }

    internal void Advance()
    {
        Source.Read(out bool held, out Vector2 position);
        Down = held && !_wasHeld;
        Up = !held && _wasHeld;
        Held = held;
        Position = position;
        _wasHeld = held;
    }
}
