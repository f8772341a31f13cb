namespace Engine;

/// <summary>Base of the drawn UI elements: a colour, faded by the canvas groups above, in the object's rectangle.</summary>
public abstract class Graphic : Component
{
    [Setting]
    public Color Color { get; set; } = Color.White;

    /// <summary>The rectangle on the same object, or null when it has none (then the element is not drawn).</summary>
    public RectTransform? RectTransform => GetComponent<RectTransform>();

    /// <summary>The colour with its alpha multiplied by every canvas group on this object and above it.</summary>
    public Color DrawColor
    {
        get
        {
            Color c = Color;
            c.A *= CanvasGroup.AlphaOf(SceneObject);
            return c;
        }
    }
}
