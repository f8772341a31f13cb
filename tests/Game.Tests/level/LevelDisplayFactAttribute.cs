using Desktop;

namespace Game.Tests.Level;

/// <summary>A level test that opens a window: skipped, with the reason, where no display can be reached; elsewhere its project takes the display in turn with the other test projects.</summary>
public sealed class LevelDisplayFactAttribute : FactAttribute
{
    public LevelDisplayFactAttribute()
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
