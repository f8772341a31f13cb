using System.Numerics;

namespace Engine;

/// <summary>
/// Everything an input source reports for one frame: the mouse or touch pointer, the keys and gamepad
/// buttons held, and the gamepad's stick. A press and release that both fell between two frames are
/// reported as held for that one frame, so no tap is lost. Captured as it stands, it plays the frame again.
/// </summary>
public readonly record struct InputFrame
{
    /// <summary>The left mouse button or the first touch is down.</summary>
    public bool PointerHeld { get; init; }

    /// <summary>The mouse or touch position in pixels, origin at the bottom left, y up.</summary>
    public Vector2 PointerPosition { get; init; }

    /// <summary>The mouse is over the window, so its position means something even while no button is held.</summary>
    public bool PointerInWindow { get; init; }

    /// <summary>The keys and gamepad buttons held (or tapped) this frame.</summary>
    public InputKey Keys { get; init; }

    /// <summary>The gamepad's left stick, vertical: -1 pushed fully down, 1 fully up.</summary>
    public float StickY { get; init; }
}
