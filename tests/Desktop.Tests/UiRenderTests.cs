/*
 * Draws a small canvas in a window and checks it by reading pixels back from captured frames. Each
 * test hands BuildUi to TestWorld.Build, keeps what it returns in a captured local, and does its
 * looking and acting in the RunWindow callback. Where to look comes from GetScreenRect, so the
 * layout numbers stand in BuildUi alone. The callback counts frames from 1 while the lists filled
 * in it count from 0, so entry n belongs to frame n + 1. A change made after the grab can show in
 * the next entry at the earliest.
 */
using System.Numerics;
using Engine;

namespace Desktop.Tests;

public sealed class UiRenderTests
{
    /// <summary>
    /// Red is 0.1 here and 1 in the white label, so CountBright's limit of 0.6 parts text from
    /// background.
    /// </summary>
    private static readonly Color Background = new(0.1f, 0.1f, 0.1f);
    private static readonly Color ButtonColor = new(0.9f, 0.2f, 0.2f);
    private static readonly Color PanelColor = new(0.2f, 0.4f, 1f);

    [DisplayFact]
    public void A_button_is_clicked_by_the_scripted_pointer_and_drawn_darker_while_held()
    {
        Button? button = null;
        using var world = TestWorld.Build(scene => button = BuildUi(scene).Button);
        int clicks = 0;
        // Build has already run its callback here, so the button is set.
        button!.Clicked += () => clicks++;
        var pointer = new ScriptedInput();
        var shades = new List<Color>();
        world.RunWindow(5, frame =>
        {
            Rect rect = button.GetComponent<RectTransform>()!.GetScreenRect();
            using (CapturedFrame shot = ScreenCapture.Grab())
            {
                shades.Add(shot.GetPixel((int)rect.Center.X, (int)rect.Center.Y));
            }
            // Frame 1 is captured before the press, so shades[0] is the resting colour. The held
            // colour is read from shades[2], which is frame 3.
            if (frame == 1)
            {
                pointer.Press(rect.Center);
            }
            // Frame 3 is captured before this release and so still shows the button held;
            // shades[4], from frame 5, comes two frames later.
            if (frame == 3)
            {
                pointer.Release();
            }
        }, input: pointer);
        Assert.Equal(1, clicks);
        Pixels.AssertNear(ButtonColor, shades[0], "before the press");
        // 0.85 of (0.9, 0.2, 0.2) is (0.765, 0.17, 0.17).
        Pixels.AssertNear(ButtonColor * 0.85f, shades[2], "while held");
        Pixels.AssertNear(ButtonColor, shades[4], "after the click");
    }

    [DisplayTheory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    [InlineData(1000, 800)]
    public void Images_sit_in_their_anchored_rects_for_the_window_size_and_fade_with_their_group(int width, int height)
    {
        Ui? ui = null;
        using var world = TestWorld.Build(scene => ui = BuildUi(scene), width, height);
        // Counts the callbacks: if the window never called back, the assertions inside would not
        // run and the test would pass for nothing.
        int checks = 0;
        world.RunWindow(1, _ =>
        {
            using CapturedFrame shot = ScreenCapture.Grab();
            Assert.Equal(width, shot.Width);
            Rect button = ui!.Button.GetComponent<RectTransform>()!.GetScreenRect();
            Rect panel = ui.Panel.GetComponent<RectTransform>()!.GetScreenRect();
            // The button hugs the bottom-left corner; the panel the top-right one.
            Assert.True(button.X < width / 2f && button.Y < height / 2f);
            // Unscaled, the panel's lower edge in a 360 high window would be 360 - 40 - 50 - 100 =
            // 170, under the half height of 180, so at 640 x 360 this also needs the canvas to
            // shrink with the window.
            Assert.True(panel.X > width / 2f && panel.Y > height / 2f);
            Pixels.AssertNear(ButtonColor, shot.GetPixel((int)button.Center.X, (int)button.Center.Y), "button");
            // Half of the panel's blue over the background: (0.15, 0.25, 0.55).
            Pixels.AssertNear(Color.Lerp(Background, PanelColor, 0.5f), shot.GetPixel((int)panel.Center.X, (int)panel.Center.Y), "half-faded panel");
            // Y counts up from the bottom in the rect and in the capture alike. A capture turned
            // upside down would show the button in this mirrored row, where only background
            // belongs.
            Pixels.AssertNear(Background, shot.GetPixel((int)button.Center.X, height - 1 - (int)button.Center.Y), "button mirrored upside down");
            checks++;
        }, width: width, height: height);
        Assert.Equal(1, checks);
    }

    [DisplayFact]
    public void A_label_draws_its_text_inside_its_rect_and_redraws_when_the_text_changes()
    {
        Ui? ui = null;
        using var world = TestWorld.Build(scene => ui = BuildUi(scene));
        var lit = new List<int>();
        world.RunWindow(3, frame =>
        {
            using CapturedFrame shot = ScreenCapture.Grab();
            lit.Add(CountBright(shot, ui!.Label.GetComponent<RectTransform>()!.GetScreenRect()));
            // Set after the grab, so frame 1 measures 'Best', frame 2 the empty text and frame 3
            // the score.
            ui.Label.Text = frame == 1 ? "" : "Score 12345";
        });
        Assert.True(lit[0] > 100, $"'Best' drew {lit[0]} bright pixels.");
        Assert.Equal(0, lit[1]);
        Assert.True(lit[2] > lit[0], $"the longer text drew {lit[2]} bright pixels, 'Best' {lit[0]}.");
    }

    /// <summary>
    /// Counts the pixels of the rect whose red is above 0.6. The edges are cut to whole pixels and
    /// the far ones are left out.
    /// </summary>
    private static int CountBright(CapturedFrame shot, Rect rect)
    {
        int count = 0;
        for (int y = (int)rect.Y; y < (int)(rect.Y + rect.Height); y++)
        {
            for (int x = (int)rect.X; x < (int)(rect.X + rect.Width); x++)
            {
                if (shot.GetPixel(x, y).R > 0.6f)
                {
                    count++;
                }
            }
        }
        return count;
    }

    private sealed record Ui(Button Button, Image Panel, TextLabel Label);

    private static Ui BuildUi(Scene scene)
    {
        TestWorld.AddCamera(scene, new Vector3(0f, 0f, -10f), Background);
        var canvas = SceneObject.CreateIn(scene, "Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();

        var buttonObject = Child(canvas, "Button", new Vector2(0f, 0f), new Vector2(60f, 40f), new Vector2(200f, 80f));
        buttonObject.AddComponent<Image>().Color = ButtonColor;
        var button = buttonObject.AddComponent<Button>();

        // The alpha sits on the group and not on the panel, so the half-faded pixel shows that a
        // parent's fade reaches its children.
        var group = Child(canvas, "Group", new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(300f, 200f));
        group.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var panelObject = Child(group, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 100f));
        var panel = panelObject.AddComponent<Image>();
        panel.Color = PanelColor;

        var labelObject = Child(canvas, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 80f));
        var label = labelObject.AddComponent<TextLabel>();
        label.Text = "Best";
        label.FontSize = 48f;
        label.Color = Color.White;
        return new Ui(button, panel, label);
    }

    // An element anchored at one point of its parent, its pivot at that same point.
    private static SceneObject Child(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = SceneObject.CreateIn(parent.Scene!, name);
        obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        var rect = obj.AddComponent<RectTransform>();
        // Equal anchors make the anchor a single point, so SizeDelta is the whole size. With the
        // pivot there too, the position runs from the matching corner: the button, at anchor (0,
        // 0), spans x 60 to 260 and y 40 to 120 in canvas units.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return obj;
    }
}
