/*
 * Checks canvas layout, button clicks, and what groups and labels pass on to drawing. The helpers
 * build a canvas with a 1280 by 720 reference size and hang named children under it, while Tap
 * plays a press and a release through the scripted input, one frame each. The screen starts at the
 * reference size, so canvas units equal pixels unless a test enlarges the screen.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class UiTests : IDisposable
{
    private readonly TestRuntime _rt = new();

    public UiTests()
    {
        _rt.Runtime.ScreenWidth = 1280;
        _rt.Runtime.ScreenHeight = 720;
    }

    public void Dispose() => _rt.Dispose();

    private static SceneObject Canvas()
    {
        var obj = new SceneObject("Canvas");
        obj.AddComponent<Canvas>().ReferenceResolution = new Vector2(1280f, 720f);
        return obj;
    }

    private static RectTransform Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform);
        return obj.AddComponent<RectTransform>();
    }

    [Fact]
    public void RectanglesAnchorInTheParentAndScaleWithTheScreen()
    {
        _rt.Runtime.ScreenWidth = 2560;
        _rt.Runtime.ScreenHeight = 1440;
        SceneObject canvas = Canvas();
        Assert.Equal(2f, canvas.GetComponent<Canvas>()!.ScaleFactor, 5);

        RectTransform corner = Child(canvas, "Score");
        // Anchor and pivot sit at the parent's far corner (2560, 1440). At scale 2 the offset of
        // -10 becomes -20, putting the pivot at (2540, 1420); taking away the 200 by 100 size
        // gives (2340, 1320).
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
        corner.AnchoredPosition = new Vector2(-10f, -10f);
        corner.SizeDelta = new Vector2(100f, 50f);
        Assert.Equal(new Rect(2340f, 1320f, 200f, 100f), corner.GetScreenRect());

        RectTransform panel = Child(canvas, "Panel");
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        // With stretched anchors the size delta is added to the parent's size: 2560 - 40 = 2520
        // and 1440 - 40 = 1400, centred, which leaves 20 pixels on each side.
        panel.SizeDelta = new Vector2(-20f, -20f);
        Assert.Equal(new Rect(20f, 20f, 2520f, 1400f), panel.GetScreenRect());

        // A child of the panel anchors in the panel's rectangle, not the screen's.
        RectTransform inner = Child(panel.SceneObject, "Inner");
        inner.AnchorMin = inner.AnchorMax = Vector2.Zero;
        inner.Pivot = Vector2.Zero;
        inner.SizeDelta = new Vector2(10f, 10f);
        Assert.Equal(new Rect(20f, 20f, 20f, 20f), inner.GetScreenRect());
    }

    /// <summary>
    /// Only the size is set, so the default anchors and pivot centre the button on the screen: X
    /// from 540 to 740 and Y from 310 to 410.
    /// </summary>
    private static Button MakeButton(out SceneObject canvas)
    {
        canvas = Canvas();
        RectTransform rect = Child(canvas, "Retry");
        rect.SizeDelta = new Vector2(200f, 100f);
        return rect.SceneObject.AddComponent<Button>();
    }

    /// <summary>
    /// The frame between press and release lets the runtime see the pointer go down at one place
    /// before it comes up at another.
    /// </summary>
    private void Tap(Vector2 down, Vector2 up)
    {
        _rt.Input.Press(down);
        _rt.Frames(1);
        _rt.Input.Position = up;
        _rt.Input.Release();
        _rt.Frames(1);
    }

    /// <summary>
    /// The cases are a plain click, a press outside released inside, a press inside released
    /// outside (900 is past the right edge at 740), and a click whose ends lie one pixel within
    /// opposite corners.
    /// </summary>
    [Theory]
    [InlineData(640f, 360f, 700f, 400f, 1)]
    [InlineData(10f, 10f, 640f, 360f, 0)]
    [InlineData(640f, 360f, 900f, 360f, 0)]
    [InlineData(541f, 311f, 739f, 409f, 1)]
    public void ClickNeedsDownAndUpInsideTheButton(float dx, float dy, float ux, float uy, int clicks)
    {
        Button button = MakeButton(out _);
        int count = 0;
        button.Clicked += () => count++;
        _rt.Frames(1);

        Tap(new Vector2(dx, dy), new Vector2(ux, uy));

        Assert.Equal(clicks, count);
    }

    [Fact]
    public void ButtonsThatAreNotInteractableOrUnderALockedGroupIgnoreClicks()
    {
        Button button = MakeButton(out SceneObject canvas);
        int count = 0;
        button.Clicked += () => count++;
        _rt.Frames(1);

        button.Interactable = false;
        Tap(new Vector2(640f, 360f), new Vector2(640f, 360f));
        button.Interactable = true;
        // The group is on the canvas, not the button, so this lock has to reach the button from
        // its parent.
        var group = canvas.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Tap(new Vector2(640f, 360f), new Vector2(640f, 360f));
        Assert.Equal(0, count);

        // The same tap now counts, which shows that the flags caused the earlier silence and not a
        // tap that missed.
        group.Interactable = true;
        Tap(new Vector2(640f, 360f), new Vector2(640f, 360f));
        Assert.Equal(1, count);
    }

    [Fact]
    public void GroupAlphaMultipliesDownTheHierarchyAndLabelsOnlyChangeVersionOnNewText()
    {
        SceneObject canvas = Canvas();
        canvas.AddComponent<CanvasGroup>().Alpha = 0.5f;
        RectTransform rect = Child(canvas, "High");
        rect.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var label = rect.SceneObject.AddComponent<TextLabel>();
        label.Color = new Color(1f, 1f, 1f, 0.8f);
        // The label's own alpha is multiplied by the group on its object and the one on the
        // canvas: 0.8 * 0.5 * 0.5 = 0.2.
        Assert.Equal(0.2f, label.DrawColor.A, 5);

        label.Text = "1,234";
        // The version is compared only with an earlier reading, so its starting value and step do
        // not matter here.
        int v = label.Version;
        label.Text = "1,234";
        Assert.Equal(v, label.Version);
        label.Text = "1,235";
        Assert.NotEqual(v, label.Version);
    }
}
