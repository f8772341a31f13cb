using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Desktop;

/// <summary>Colours and proportions of the window's own menus (pause and options), scaled to the window.</summary>
internal static class MenuStyle
{
    public static readonly RColor Dim = new(0, 0, 0, 160);
    public static readonly RColor Panel = new(38, 28, 54, 235);
    public static readonly RColor Item = new(70, 54, 92, 255);
    public static readonly RColor ItemSelected = new(214, 150, 82, 255);
    public static readonly RColor Text = new(255, 240, 214, 255);
    public static readonly RColor TextOnSelected = new(38, 28, 54, 255);
    public static readonly RColor Hint = new(226, 206, 178, 255);
    public static readonly RColor Track = new(24, 18, 34, 255);
    public static readonly RColor Fill = new(236, 196, 120, 255);

    /// <summary>How much bigger than at 960 × 540 the menus draw; the smallest window still reads.</summary>
    public static float Scale(int width, int height) => Math.Max(0.5f, Math.Min(width / 960f, height / 540f));

    /// <summary>The centred panel the menu sits on, <paramref name="rows"/> rows tall below a title.</summary>
    public static Rectangle PanelFor(int width, int height, float scale, float panelWidth, float rows)
    {
        float w = Math.Min(width - 16f, panelWidth * scale);
        float h = Math.Min(height - 16f, (rows * RowStep + 90f) * scale);
        return new Rectangle((width - w) * 0.5f, (height - h) * 0.5f, w, h);
    }

    public const float RowHeight = 44f;
    public const float RowStep = 52f;
    public const float TitleSize = 40f;
    public const float ItemSize = 26f;
    public const float HintSize = 19f;

    /// <summary>Pixel size below which a line of help no longer reads.</summary>
    public const float SmallestHint = 12f;

    /// <summary>The rectangle of row <paramref name="row"/> inside the panel.</summary>
    public static Rectangle Row(Rectangle panel, float scale, int row)
    {
        float margin = 28f * scale;
        return new Rectangle(panel.X + margin, panel.Y + (72f + row * RowStep) * scale, panel.Width - 2f * margin, RowHeight * scale);
    }

    public static bool Contains(Rectangle r, float x, float y) => x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height;
}
