namespace Engine;

/// <summary>The keys and gamepad buttons the game reads, as flags so one frame's set fits in one value.</summary>
[Flags]
public enum InputKey : uint
{
    None = 0,
    Space = 1u << 0,
    Enter = 1u << 1,
    Up = 1u << 2,
    W = 1u << 3,
    Down = 1u << 4,
    S = 1u << 5,
    Escape = 1u << 6,
    P = 1u << 7,
    M = 1u << 8,
    G = 1u << 9,
    Left = 1u << 10,
    Right = 1u << 11,

    /// <summary>The gamepad's south face button.</summary>
    GamepadA = 1u << 16,

    /// <summary>The gamepad's east face button.</summary>
    GamepadB = 1u << 17,

    GamepadStart = 1u << 18,

    /// <summary>The gamepad's directional pad, which moves through the menus.</summary>
    DpadUp = 1u << 19,
    DpadDown = 1u << 20,
    DpadLeft = 1u << 21,
    DpadRight = 1u << 22,
}
