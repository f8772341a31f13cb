namespace Engine;

/// <summary>The clock of the current runtime.</summary>
public static class Time
{
    /// <summary>Engine time in seconds at the start of this frame.</summary>
    public static float Now => Runtime.Current.Now;

    /// <summary>Length of this frame in seconds; inside a physics step, the fixed step length.</summary>
    public static float DeltaTime => Runtime.Current.DeltaTime;

    public static float FixedDeltaTime => Runtime.Current.FixedDeltaTime;

    public static int FrameCount => Runtime.Current.FrameCount;

    public static int TargetFrameRate
    {
        get => Runtime.Current.TargetFrameRate;
        set => Runtime.Current.TargetFrameRate = value;
    }

    public static int VSyncCount
    {
        get => Runtime.Current.VSyncCount;
        set => Runtime.Current.VSyncCount = value;
    }
}
