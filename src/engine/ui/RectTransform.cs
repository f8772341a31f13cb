using System.Numerics;

namespace Engine;

/// <summary>
/// An anchored rectangle within the parent's rectangle (or the screen): the anchors are fractions of the
/// parent's rectangle, the anchored position moves the pivot from the anchors' reference point, and the
/// size delta adds to the span between the anchors. Offsets are in layout units, scaled by the canvas.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>Lower-left anchor as a fraction of the parent rectangle.</summary>
    [Setting]
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>Upper-right anchor as a fraction of the parent rectangle.</summary>
    [Setting]
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the rectangle, as a fraction of its size, that the anchored position places.</summary>
    [Setting]
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchors' reference point, in layout units.</summary>
    [Setting]
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size beyond the span between the anchors, in layout units; with equal anchors, the size itself.</summary>
    [Setting]
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The rectangle in screen pixels (origin bottom left) for the current window size.</summary>
    public Rect GetScreenRect()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null)
        {
            return canvas.PixelRect;
        }
        RectTransform? parent = FindParentRect();
        Rect p = parent == null ? new Rect(0f, 0f, Screen.Width, Screen.Height) : parent.GetScreenRect();
        var scaler = SceneObject.GetComponentInParent<Canvas>();
        float scale = scaler == null ? 1f : scaler.ScaleFactor;

        Vector2 anchorLo = p.Min + AnchorMin * p.Size;
        Vector2 anchorHi = p.Min + AnchorMax * p.Size;
        Vector2 size = anchorHi - anchorLo + SizeDelta * scale;
        Vector2 pivotAt = anchorLo + (anchorHi - anchorLo) * Pivot + AnchoredPosition * scale;
        Vector2 min = pivotAt - size * Pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>True when a pixel position (origin bottom left) lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 pixel) => GetScreenRect().Contains(pixel);

    private RectTransform? FindParentRect()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var rect = t.SceneObject.GetComponent<RectTransform>();
            if (rect != null)
            {
                return rect;
            }
        }
        return null;
    }
}
