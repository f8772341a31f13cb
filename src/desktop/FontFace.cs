using Raylib_cs;

namespace Desktop;

/// <summary>A loaded font and the letter spacing that suits it at a given size.</summary>
internal sealed class FontFace
{
    public FontFace(Font font, bool builtIn)
    {
        Font = font;
        BuiltIn = builtIn;
    }

    public Font Font { get; }

    /// <summary>True for the window library's small bitmap font, which needs spacing between letters.</summary>
    public bool BuiltIn { get; }

    public float Spacing(float size) => BuiltIn ? size / 10f : 0f;
}
