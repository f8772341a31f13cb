namespace Engine;

/// <summary>A line of text in its rectangle. <see cref="Version"/> changes only when the text or its look does, so the window can cache its layout.</summary>
public sealed class TextLabel : Graphic
{
    private string _text = "";
    private float _fontSize = 32f;
    private TextAlignment _alignment = TextAlignment.Center;

    [Setting]
    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (!string.Equals(value, _text, StringComparison.Ordinal))
            {
                _text = value;
                Version++;
            }
        }
    }

    /// <summary>Glyph height in layout units (scaled with the canvas).</summary>
    [Setting]
    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (!(value > 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A label's font size must be above 0.");
            }
            _fontSize = value;
            Version++;
        }
    }

    [Setting]
    public TextAlignment Alignment
    {
        get => _alignment;
        set
        {
            _alignment = value;
            Version++;
        }
    }

    /// <summary>Content path of the font, or null for the window's default font.</summary>
    [Setting]
    public string? FontPath { get; set; }

    public int Version { get; private set; }
}
