namespace Engine;

/// <summary>
/// Everything one frame of play took from outside the game: its length, the input as the source reported it
/// (pointer rounded to 1/64 pixel) and the size of the screen it was read against.
/// </summary>
public struct ReplayFrame
{
    /// <summary>Seconds the frame ran for (after the runtime's clamp).</summary>
    public float DeltaTime;

    public InputFrame Input;

    public int ScreenWidth;

    public int ScreenHeight;
}
