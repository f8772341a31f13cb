/*
 * Lays translucent black over what is already drawn, then centres a fixed text on it, measured
 * anew each call to follow the given size.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>The dimmed screen with "Paused" in the middle that Esc brings up.</summary>
internal sealed unsafe class PauseOverlay
{
    /// <summary>
    /// Native code gets only a pointer, so the zero byte marks the end.
    /// </summary>
    private static readonly byte[] s_text = Encoding.UTF8.GetBytes("Paused\0");
    private static readonly RColor s_dim = new(0, 0, 0, 150);
    private static readonly RColor s_textColor = new(255, 255, 255, 255);

    private readonly FontFace _face;

    public PauseOverlay(FontFace face)
    {
        _face = face;
    }

    public void Draw(int width, int height)
    {
        Raylib.DrawRectangle(0, 0, width, height, s_dim);
        // Height 720 gives 90; below 192 the size stays at 24.
        float size = Math.Max(24f, height / 8f);
        fixed (byte* p = s_text)
        {
            // Centring holds only while measuring and drawing share size and spacing.
            Vector2 measured = Raylib.MeasureTextEx(_face.Font, (sbyte*)p, size, _face.Spacing(size));
            var at = new Vector2((width - measured.X) * 0.5f, (height - measured.Y) * 0.5f);
            Raylib.DrawTextEx(_face.Font, (sbyte*)p, at, size, _face.Spacing(size), s_textColor);
        }
    }
}
