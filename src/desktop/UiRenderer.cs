/*
 * Each call to Draw is one frame: it sorts the live canvases into a reused array, walks each
 * canvas's transform tree depth first, then ages the label cache. The walk hands every object that
 * has a rectangle to DrawObject, which turns that rectangle into window coordinates using the
 * height stored at the start of Draw. Label text is kept between frames in a dictionary and
 * stamped with the frame counter when drawn, and EndFrame uses those stamps to drop entries that
 * have gone unused.
 */
using System.Numerics;
using Engine;
using Raylib_cs;
using Color = Engine.Color;
using Image = Engine.Image;
using Transform = Engine.Transform;

namespace Desktop;

/// <summary>
/// Draws the live canvases over the scene, lowest sort order first: each object's image, then its
/// label, parents before children, laid out for the current window size. Clicks are the engine's
/// business (its buttons read the engine's pointer); this only shows a held button a little darker.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private const float PressedShade = 0.85f;
    /// <summary>
    /// The sweep runs only on every 60th frame, so an entry goes 301 to 360 frames after its last
    /// use: one stamped 0 survives the sweep at 300 and goes at 360.
    /// </summary>
    private const int IdleFramesBeforeRelease = 300;

    private readonly FontLibrary _fonts;
    private readonly TextureLibrary _textures;
    /// <summary>
    /// Keyed by object identity, so two labels with the same content keep separate entries.
    /// </summary>
    private readonly Dictionary<TextLabel, LabelText> _labels = new(ReferenceEqualityComparer.Instance);
    private readonly List<TextLabel> _stale = new();
    /// <summary>
    /// Scratch space for sorting; only the slots filled during the current Draw mean anything.
    /// </summary>
    private Canvas[] _canvases = new Canvas[8];
    private int _frame;
    private int _screenHeight;

    public UiRenderer(FontLibrary fonts, TextureLibrary textures)
    {
        _fonts = fonts;
        _textures = textures;
    }

    public void Draw(Runtime runtime, int screenHeight)
    {
        _screenHeight = screenHeight;
        List<Canvas> live = RenderWorld.For(runtime).Canvases;
        int count = SortCanvases(live);
        for (int i = 0; i < count; i++)
        {
            Canvas canvas = _canvases[i];
            // Emptied so the array does not keep a canvas alive after it is gone.
            _canvases[i] = null!;
            Walk(canvas.Transform, canvas.ScaleFactor, isRoot: true);
        }
        EndFrame();
    }

    public void Dispose() => _labels.Clear();

    // Insertion sort: a handful of canvases, and equal orders keep their activation order.
    private int SortCanvases(List<Canvas> live)
    {
        // The old contents need no copying, because the loop below refills the array from the live
        // list.
        if (_canvases.Length < live.Count)
        {
            _canvases = new Canvas[live.Count * 2];
        }
        for (int i = 0; i < live.Count; i++)
        {
            Canvas c = live[i];
            int j = i - 1;
            // The strict comparison stops at an equal order, so orders 2, 0, 2 become 0, 2, 2 with
            // the first 2 still ahead of the second.
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
        return live.Count;
    }

    private void Walk(Transform t, float scale, bool isRoot)
    {
        SceneObject obj = t.SceneObject;
        // Returning here hides the whole subtree, not just this object.
        if (!obj.ActiveSelf)
        {
            return;
        }
        // Without the root exception, the walk would stop at the very canvas it started from.
        if (!isRoot && obj.GetComponent<Canvas>() != null)
        {
            // A nested canvas is drawn in its own turn, by its own sort order.
            return;
        }
        RectTransform? rect = obj.GetComponent<RectTransform>();
        // An object without a rectangle draws nothing itself, but its children are still visited.
        if (rect != null)
        {
            DrawObject(obj, rect, scale);
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            Walk(t.GetChild(i), scale, isRoot: false);
        }
    }

    private void DrawObject(SceneObject obj, RectTransform rect, float scale)
    {
        Image? image = obj.GetComponent<Image>();
        TextLabel? label = obj.GetComponent<TextLabel>();
        if (image == null && label == null)
        {
            return;
        }
        Rect r = rect.GetScreenRect();
        // Screen rectangles measure y upwards from the bottom, the window downwards from the top.
        // At height 720, a rectangle with Y 100 and height 50 gets its top edge at 720 - 150 =
        // 570.
        var window = new Rectangle(r.X, _screenHeight - (r.Y + r.Height), r.Width, r.Height);
        if (image != null)
        {
            DrawImage(obj, image, window);
        }
        if (label != null)
        {
            DrawLabel(label, window, scale);
        }
    }

    private void DrawImage(SceneObject obj, Image image, Rectangle window)
    {
        Color color = image.DrawColor;
        if (color.A <= 0f)
        {
            return;
        }
        Button? button = obj.GetComponent<Button>();
        if (button != null && button.IsPressed)
        {
            color = new Color(color.R * PressedShade, color.G * PressedShade, color.B * PressedShade, color.A);
        }
        Raylib_cs.Color tint = UiColors.ToRaylib(color);
        // Without a texture the image becomes a plain rectangle in its tint.
        if (_textures.Get(image.TexturePath) is { } texture)
        {
            var source = new Rectangle(0f, 0f, texture.Width, texture.Height);
            Raylib.DrawTexturePro(texture, source, window, Vector2.Zero, 0f, tint);
        }
        else
        {
            Raylib.DrawRectangleRec(window, tint);
        }
    }

    private void DrawLabel(TextLabel label, Rectangle window, float scale)
    {
        Color color = label.DrawColor;
        // Leaving before the stamp below means an invisible or empty label also ages out of the
        // cache.
        if (color.A <= 0f || label.Text.Length == 0)
        {
            return;
        }
        if (!_labels.TryGetValue(label, out LabelText? text))
        {
            text = new LabelText();
            _labels.Add(label, text);
        }
        text.LastUsedFrame = _frame;
        // Must come before Measured is read for placement, so that the size matches the current
        // text, font and scale.
        text.Refresh(label, _fonts.Get(label.FontPath), label.FontSize * scale);
        text.Draw(Place(label.Alignment, window, text.Measured), UiColors.ToRaylib(color));
    }

    /// <summary>
    /// Text larger than its rectangle is not clamped: 140 wide in 100, centred, starts 20 left of
    /// the edge.
    /// </summary>
    private static Vector2 Place(TextAlignment alignment, Rectangle r, Vector2 size)
    {
        float left = r.X, centre = r.X + (r.Width - size.X) * 0.5f, right = r.X + r.Width - size.X;
        float top = r.Y, middle = r.Y + (r.Height - size.Y) * 0.5f, bottom = r.Y + r.Height - size.Y;
        return alignment switch
        {
            TextAlignment.TopLeft => new Vector2(left, top),
            TextAlignment.Top => new Vector2(centre, top),
            TextAlignment.TopRight => new Vector2(right, top),
            TextAlignment.Left => new Vector2(left, middle),
            TextAlignment.Right => new Vector2(right, middle),
            TextAlignment.BottomLeft => new Vector2(left, bottom),
            TextAlignment.Bottom => new Vector2(centre, bottom),
            TextAlignment.BottomRight => new Vector2(right, bottom),
            _ => new Vector2(centre, middle),
        };
    }

    private void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0)
        {
            return;
        }
        foreach (var pair in _labels)
        {
            if (_frame - pair.Value.LastUsedFrame > IdleFramesBeforeRelease)
            {
                // Keys are gathered first and removed after the loop, so the dictionary is not
                // changed while it is being enumerated.
                _stale.Add(pair.Key);
            }
        }
        for (int i = 0; i < _stale.Count; i++)
        {
            _labels.Remove(_stale[i]);
        }
        _stale.Clear();
    }
}
