namespace Engine;

/// <summary>Yielded from a routine: resume once this much engine time has passed.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}
