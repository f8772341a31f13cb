namespace Engine;

/// <summary>Yielded from a routine: resume at the end of this frame, after every frame hook and routine.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>One shared instance; the wait holds no state.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}
