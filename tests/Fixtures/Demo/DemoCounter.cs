using System.Globalization;
using Engine;

namespace Fixtures.Demo;

/// <summary>Shows how far the demo ball has rolled, so a headless test and a window test both see the simulation moving.</summary>
public sealed class DemoCounter : Component
{
    [Setting]
    public TextLabel? Label;

    [Setting]
    public Transform? Target;

    [Setting]
    public string Prefix = "x ";

    // The label is rebuilt only when the shown tenth changes, not every frame.
    private int _shownTenths = int.MinValue;

    protected override void OnFrame()
    {
        if (Label == null || Target == null)
        {
            return;
        }
        int tenths = MathUtil.RoundToInt(Target.Position.X * 10f);
        if (tenths == _shownTenths)
        {
            return;
        }
        _shownTenths = tenths;
        Label.Text = string.Create(CultureInfo.InvariantCulture, $"{Prefix}{tenths / 10f:0.0}");
    }
}
