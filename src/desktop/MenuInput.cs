using System.Numerics;
using Engine;

namespace Desktop;

/// <summary>What the window's menus read of one frame's input: the pointer in window pixels and the keys that move and choose.</summary>
internal readonly struct MenuInput
{
    public const InputKey UpKeys = InputKey.Up | InputKey.W | InputKey.DpadUp;
    public const InputKey DownKeys = InputKey.Down | InputKey.S | InputKey.DpadDown;
    public const InputKey LeftKeys = InputKey.Left | InputKey.DpadLeft;
    public const InputKey RightKeys = InputKey.Right | InputKey.DpadRight;

    // How far the left stick must be pushed to step one row; it steps again only after coming back past half of it.
    private const float StickStep = 0.5f;
    public const InputKey ChooseKeys = InputKey.Enter | InputKey.Space | InputKey.GamepadA;
    public const InputKey BackKeys = InputKey.Escape | InputKey.GamepadB;

    private readonly InputFrame _now;
    private readonly InputFrame _before;
    private readonly InputKey[]? _presses;
    private readonly int _pressCount;

    /// <param name="presses">The keyboard's presses of the frame in order (<paramref name="pressCount"/> of them), so two quick taps move two rows.</param>
    public MenuInput(InputFrame now, InputFrame before, int screenHeight, InputKey[]? presses = null, int pressCount = 0)
    {
        _now = now;
        _before = before;
        _presses = presses;
        _pressCount = pressCount;
        Pointer = new Vector2(now.PointerPosition.X, screenHeight - now.PointerPosition.Y);
    }

    /// <summary>The pointer in window pixels (origin top left, y down).</summary>
    public Vector2 Pointer { get; }

    public bool PointerInWindow => _now.PointerInWindow;

    /// <summary>The mouse button or a touch went down this frame.</summary>
    public bool Pressed => _now.PointerHeld && !_before.PointerHeld;

    public bool Held => _now.PointerHeld;

    public bool Moved => _now.PointerInWindow && _now.PointerPosition != _before.PointerPosition;

    /// <summary>Rows to move this frame, down positive: the arrow keys, W/S, the D-pad, and a push of the left stick.</summary>
    public int RowMove
    {
        get
        {
            int move = Presses(DownKeys) - Presses(UpKeys);
            if (_now.StickY >= StickStep && _before.StickY < StickStep)
            {
                move--;
            }
            else if (_now.StickY <= -StickStep && _before.StickY > -StickStep)
            {
                move++;
            }
            return move;
        }
    }

    /// <summary>Any of <paramref name="keys"/> went down this frame.</summary>
    public bool KeyPressed(InputKey keys) => Presses(keys) > 0;

    /// <summary>How often any of <paramref name="keys"/> went down this frame: keyboard presses one by one, gamepad buttons once.</summary>
    public int Presses(InputKey keys)
    {
        int count = 0;
        for (int i = 0; i < _pressCount; i++)
        {
            if ((_presses![i] & keys) != 0)
            {
                count++;
            }
        }
        if (count == 0 && (_now.Keys & ~_before.Keys & keys) != 0)
        {
            count = 1;
        }
        return count;
    }
}
