namespace Desktop;

/// <summary>
/// Turns wall-clock readings into game frame lengths. Time spent paused, minimised or in the background
/// is not handed to the game: the first frame after such a gap counts as one ordinary frame.
/// </summary>
internal sealed class FrameClock
{
    /// <summary>The length of the first frame and of a frame after a pause.</summary>
    public const float OrdinaryFrame = 1f / 60f;

    private readonly float? _fixedFrame;
    private double _last = double.NaN;
    private bool _resumed = true;

    public FrameClock(float? fixedFrame)
    {
        if (fixedFrame is { } f && !(f > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(fixedFrame), f, "A fixed frame time must be above 0 seconds.");
        }
        _fixedFrame = fixedFrame;
    }

    /// <summary>Notes a frame in which the game did not run, so the next one does not see the gap.</summary>
    public void Skip(double nowSeconds)
    {
        _last = nowSeconds;
        _resumed = true;
    }

    /// <summary>The length of the game frame that starts at <paramref name="nowSeconds"/>.</summary>
    public float Advance(double nowSeconds)
    {
        double elapsed = double.IsNaN(_last) ? OrdinaryFrame : Math.Max(0.0, nowSeconds - _last);
        _last = nowSeconds;
        if (_fixedFrame is { } f)
        {
            _resumed = false;
            return f;
        }
        // Whole microseconds: finer than any clock a frame is paced by, and what a replay stores compactly.
        float dt = (float)(Math.Round(elapsed * 1e6) / 1e6);
        if (_resumed)
        {
            _resumed = false;
            dt = Math.Min(dt, OrdinaryFrame);
        }
        return dt;
    }
}
