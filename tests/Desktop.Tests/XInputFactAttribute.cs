namespace Desktop.Tests;

/// <summary>A test that drives the window with real X input: skipped, with the reason, without a display or xdotool.</summary>
public sealed class XInputFactAttribute : FactAttribute
{
    public XInputFactAttribute()
    {
        Skip = XInput.Problem();
    }
}

/// <summary>The theory form of <see cref="XInputFactAttribute"/>.</summary>
public sealed class XInputTheoryAttribute : TheoryAttribute
{
    public XInputTheoryAttribute()
    {
        Skip = XInput.Problem();
    }
}
