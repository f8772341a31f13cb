using System.Numerics;
using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Desktop;

/// <summary>A fixed line of the window's own menus, kept as the zero-terminated UTF-8 the window library draws.</summary>
internal sealed unsafe class MenuText
{
    private readonly byte[] _utf8;

    public MenuText(string text)
    {
        _utf8 = Encoding.UTF8.GetBytes(text + "\0");
    }

    public Vector2 Measure(FontFace face, float size)
    {
        fixed (byte* p = _utf8)
        {
            return Raylib.MeasureTextEx(face.Font, (sbyte*)p, size, face.Spacing(size));
        }
    }

    /// <summary>Draws with the text's top left at <paramref name="at"/> (window pixels, y down).</summary>
    public void Draw(FontFace face, Vector2 at, float size, RColor color)
    {
        fixed (byte* p = _utf8)
        {
            Raylib.DrawTextEx(face.Font, (sbyte*)p, at, size, face.Spacing(size), color);
        }
    }

    /// <summary>Draws centred in <paramref name="box"/>.</summary>
    public void DrawCentred(FontFace face, Rectangle box, float size, RColor color)
    {
        Vector2 measured = Measure(face, size);
        Draw(face, new Vector2(box.X + (box.Width - measured.X) * 0.5f, box.Y + (box.Height - measured.Y) * 0.5f), size, color);
    }

    /// <summary>Draws at the left of <paramref name="box"/>, centred on its height.</summary>
    public void DrawLeft(FontFace face, Rectangle box, float size, RColor color)
    {
        Vector2 measured = Measure(face, size);
        Draw(face, new Vector2(box.X, box.Y + (box.Height - measured.Y) * 0.5f), size, color);
    }

    /// <summary>Draws at the right of <paramref name="box"/>, centred on its height.</summary>
    public void DrawRight(FontFace face, Rectangle box, float size, RColor color)
    {
        Vector2 measured = Measure(face, size);
        Draw(face, new Vector2(box.X + box.Width - measured.X, box.Y + (box.Height - measured.Y) * 0.5f), size, color);
    }
}
