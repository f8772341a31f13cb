using System.Numerics;

namespace Engine;

/// <summary>
/// The frame's input as the game sees it. The primary pointer is held by the mouse or a touch, and also by
/// Space, Enter or gamepad A (at the mouse while it is over the window, else at the keyboard's aim), or by
/// Up/W, Down/S or the gamepad's stick, which hold it and move the aim up or down.
/// </summary>
public sealed class InputState
{
    /// <summary>Keys that hold the pointer where it is.</summary>
    public const InputKey HoldKeys = InputKey.Space | InputKey.Enter | InputKey.GamepadA;

    public const InputKey AimUpKeys = InputKey.Up | InputKey.W;

    public const InputKey AimDownKeys = InputKey.Down | InputKey.S;

    /// <summary>The aim moves this many screen heights per second with a key held or the stick pushed fully.</summary>
    public const float AimSpeed = 1f;

    /// <summary>Stick deflection below this is the stick at rest.</summary>
    public const float StickDeadZone = 0.25f;

    /// <summary>Where across the screen, as a share of its width, the aim holds the pointer when the mouse is away.</summary>
    public const float AimX = 0.1f;

    private readonly List<Button> _buttons = new();
    private InputFrame _previous;
    private bool _wasHeld;
    private bool _aimOwnsPointer;

    /// <summary>Where the input comes from; a scripted source until a host sets its own.</summary>
    public IInputSource Source { get; set; } = new ScriptedInput();

    /// <summary>The frame exactly as the source reported it.</summary>
    public InputFrame Frame { get; private set; }

    public bool Held { get; private set; }

    /// <summary>Went down this frame, and not on a button: a press that a button takes is no tap on the game.</summary>
    public bool Down { get; private set; }

    /// <summary>The mouse or a touch went down this frame, wherever it landed; what buttons read.</summary>
    internal bool PressedOnScreen { get; private set; }

    /// <summary>Went up this frame.</summary>
    public bool Up { get; private set; }

    /// <summary>Pixels, origin at the bottom left, y up.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>Held by keys or the gamepad only, not by the mouse or a touch; on-screen buttons ignore such a pointer.</summary>
    public bool HeldByKeys { get; private set; }

    /// <summary>Height in pixels the keys and stick hold the pointer at; follows the mouse until they move it.</summary>
    public float AimHeight { get; private set; } = float.NaN;

    /// <summary>Keys whose press the game acted on this frame, so the window does not act on them too.</summary>
    public InputKey Used { get; private set; }

    /// <summary>Any of <paramref name="keys"/> is held.</summary>
    public bool KeyHeld(InputKey keys) => (Frame.Keys & keys) != 0;

    /// <summary>Any of <paramref name="keys"/> went down this frame.</summary>
    public bool KeyDown(InputKey keys) => (Frame.Keys & ~_previous.Keys & keys) != 0;

    /// <summary>Any of <paramref name="keys"/> went up this frame.</summary>
    public bool KeyUp(InputKey keys) => (~Frame.Keys & _previous.Keys & keys) != 0;

    /// <summary>Marks presses of <paramref name="keys"/> as taken by the game for this frame.</summary>
    public void Use(InputKey keys) => Used |= keys;

    /// <summary>
    /// Rounds the pointer to the steps a replay stores (1/64 pixel) before the game sees it, so that what a
    /// recorded run read and what its replay reads are the same numbers.
    /// </summary>
    internal bool RoundPointer { get; set; }

    internal void Advance(float deltaTime, int screenWidth, int screenHeight)
    {
        _previous = Frame;
        InputFrame frame = Source.Read();
        if (RoundPointer)
        {
            frame = frame with { PointerPosition = FrameCodec.Round(frame.PointerPosition) };
        }
        Frame = frame;
        Used = InputKey.None;

        float move = AimMove(frame);
        bool mouseMoved = frame.PointerInWindow && frame.PointerPosition != _previous.PointerPosition;
        if (move != 0f)
        {
            _aimOwnsPointer = true;
        }
        else if (frame.PointerHeld || mouseMoved)
        {
            _aimOwnsPointer = false;
        }
        if (float.IsNaN(AimHeight) || (!_aimOwnsPointer && frame.PointerInWindow))
        {
            AimHeight = frame.PointerInWindow ? frame.PointerPosition.Y : screenHeight * 0.5f;
        }
        AimHeight = Math.Clamp(AimHeight + move * AimSpeed * screenHeight * deltaTime, 0f, Math.Max(0, screenHeight));

        bool byKeys = move != 0f || (frame.Keys & HoldKeys) != 0;
        bool held = frame.PointerHeld || byKeys;
        if (frame.PointerHeld || (frame.PointerInWindow && !_aimOwnsPointer))
        {
            Position = frame.PointerPosition;
        }
        else
        {
            float x = frame.PointerInWindow ? frame.PointerPosition.X : AimX * screenWidth;
            Position = new Vector2(x, AimHeight);
        }
        HeldByKeys = held && !frame.PointerHeld;
        bool down = held && !_wasHeld;
        // Space and the gamepad steer the road; they click no button that happens to be under the aim.
        PressedOnScreen = down && !HeldByKeys;
        Down = down && !(PressedOnScreen && OnButton(Position));
        Up = !held && _wasHeld;
        Held = held;
        _wasHeld = held;
    }

    internal void AddButton(Button button) => _buttons.Add(button);

    internal void RemoveButton(Button button) => _buttons.Remove(button);

    private bool OnButton(Vector2 point)
    {
        for (int i = 0; i < _buttons.Count; i++)
        {
            if (_buttons[i].TakesPressAt(point))
            {
                return true;
            }
        }
        return false;
    }

    // -1..1: up keys and a stick pushed up raise the aim, down keys and a stick pushed down lower it.
    private static float AimMove(in InputFrame frame)
    {
        float move = 0f;
        if ((frame.Keys & AimUpKeys) != 0)
        {
            move += 1f;
        }
        if ((frame.Keys & AimDownKeys) != 0)
        {
            move -= 1f;
        }
        float stick = frame.StickY;
        if (MathF.Abs(stick) > StickDeadZone)
        {
            move += (stick - MathF.CopySign(StickDeadZone, stick)) / (1f - StickDeadZone);
        }
        return Math.Clamp(move, -1f, 1f);
    }
}
