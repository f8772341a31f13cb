namespace Engine;

/// <summary>Runs the game without a window at a fixed frame time, as fast as the machine allows.</summary>
public static class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    /// <summary>Runs <paramref name="frames"/> frames; <paramref name="afterFrame"/> sees each finished frame's number.</summary>
    public static void Run(Runtime runtime, int frames, Action<int>? afterFrame = null)
    {
        for (int i = 1; i <= frames; i++)
        {
            runtime.Tick(FrameTime);
            if (i == 1)
            {
                Log.Info($"First frame run {ProcessClock.SecondsSinceStart():0.000} s after the process started.");
            }
            afterFrame?.Invoke(i);
        }
    }
}
