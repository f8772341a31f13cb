using System.Numerics;

namespace Engine;

/// <summary>
/// Root of a screen-space overlay: the UI under it is laid out in reference pixels and scaled with the
/// window, blending between matching its width and its height.
/// </summary>
public sealed class Canvas : Component
{
    private Vector2 _referenceResolution = new(1280f, 720f);

    /// <summary>The screen size, in pixels, that the layout was made for.</summary>
    [Setting]
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (!(value.X > 0f && value.Y > 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A canvas's reference resolution must be above 0 in both directions.");
            }
            _referenceResolution = value;
        }
    }

    /// <summary>0 scales with the screen's width, 1 with its height, values between blend the two.</summary>
    [Setting]
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Scale the layout with the screen; when off, one layout unit is one pixel.</summary>
    [Setting]
    public bool ScaleWithScreen { get; set; } = true;

    /// <summary>Draw order among canvases: lower first, so higher ones lie on top.</summary>
    [Setting]
    public int SortOrder { get; set; }

    /// <summary>Pixels per layout unit for the current screen.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!ScaleWithScreen || Screen.Width <= 0 || Screen.Height <= 0)
            {
                return 1f;
            }
            float logW = MathF.Log2(Screen.Width / _referenceResolution.X);
            float logH = MathF.Log2(Screen.Height / _referenceResolution.Y);
            float t = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2f, logW + (logH - logW) * t);
        }
    }

    /// <summary>The whole screen, which is the canvas's own rectangle.</summary>
    public Rect PixelRect => new(0f, 0f, Screen.Width, Screen.Height);

    protected override void OnActivated() => RenderWorld.Current.Canvases.Add(this);

    protected override void OnDeactivated() => RenderWorld.Current.Canvases.Remove(this);
}
