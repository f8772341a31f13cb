namespace Desktop.Tests;

/// <summary>A table of window cases: reported as skipped, with the reason, where no display can be reached; elsewhere its project takes the display in turn with the other test projects.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (DisplayProbe.Problem() is { } problem)
        {
            Skip = $"Needs a display to open a window, but {problem}; run under a virtual display (xvfb-run -a).";
        }
        else
        {
            TestWindow.HoldDisplay();
        }
    }
}
