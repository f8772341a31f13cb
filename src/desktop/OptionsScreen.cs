/*
 * Keeps the menu's row selection and slider drag, and turns a frame's input into changes on the
 * options object passed in. Update handles the back keys first, then row moves, left/right presses
 * and the choose keys, and leaves the mouse to UpdatePointer; a true result tells the caller to
 * leave the screen. Draw only reads the options and the selected row. Draw and UpdatePointer both
 * work out the panel, rows and slider bars from the width and height given, so both need the same
 * size for clicks to land on what is shown.
 */
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The options screen: master, effects and music volume as sliders, fullscreen, vertical sync and the best
/// run's ghost as switches, and Back. The mouse drags a slider or clicks a switch; the arrow keys (W/S), the D-pad or the left
/// stick pick a row, Left/Right (or the D-pad's) move a slider by 5 % or flip a switch, Enter or gamepad A flips or goes
/// back; Esc, gamepad B or Start goes back.
/// Every change goes straight into the options, which are saved when the screen closes.
/// </summary>
internal sealed class OptionsScreen
{
    /// <summary>
    /// Row numbers double as indexes into Labels and as positions on the panel. The three volumes
    /// must stay first, because a row up to MusicRow is treated as a slider.
    /// </summary>
    private const int MasterRow = 0;
    private const int EffectsRow = 1;
    private const int MusicRow = 2;
    private const int FullscreenRow = 3;
    private const int VSyncRow = 4;
    private const int GhostRow = 5;
    private const int BackRow = 6;
    private const int Rows = 7;
    private const float Step = 0.05f;

    private static readonly MenuText Title = new("Options");
    private static readonly MenuText[] Labels =
    [
        new("Master volume"), new("Effects volume"), new("Music volume"), new("Fullscreen"), new("Vertical sync"), new("Ghost of the best run"), new("Back"),
    ];
    private static readonly MenuText On = new("On");
    private static readonly MenuText Off = new("Off");
    private static readonly MenuText[] Percent = Percentages();

    private readonly FontFace _face;
    private int _selected;
    /// <summary>
    /// Row of the slider being dragged, or -1 for none.
    /// </summary>
    private int _dragging = -1;

    public OptionsScreen(FontFace face)
    {
        _face = face;
    }

    /// <summary>
    /// Clears the drag as well as the selection, so a slider held when the screen last closed does
    /// not follow the pointer on the next visit.
    /// </summary>
    public void Open()
    {
        _selected = 0;
        _dragging = -1;
    }

    /// <summary>Applies this frame's input to <paramref name="options"/>; true when the player goes back.</summary>
    public bool Update(in MenuInput input, OptionsFile options, int width, int height)
    {
        if (input.KeyPressed(MenuInput.BackKeys | InputKey.GamepadStart))
        {
            return true;
        }
        int move = input.RowMove;
        // The remainder keeps the sign of its left side in C#, so Rows is added before the second
        // one: from row 0, a move of -1 gives -1, then 6, which is Back.
        _selected = ((_selected + move) % Rows + Rows) % Rows;
        // One step per counted press, so two presses in a frame move a slider by 10 % and leave a
        // switch as it was.
        for (int n = input.Presses(MenuInput.LeftKeys); n > 0; n--)
        {
            Nudge(options, _selected, -1);
        }
        for (int n = input.Presses(MenuInput.RightKeys); n > 0; n--)
        {
            Nudge(options, _selected, 1);
        }
        if (input.KeyPressed(MenuInput.ChooseKeys))
        {
            if (_selected == BackRow)
            {
                return true;
            }
            // Does nothing on a slider row, since Flip only knows the switches.
            Flip(options, _selected);
        }
        return UpdatePointer(input, options, width, height);
    }

    public void Draw(OptionsFile options, int width, int height)
    {
        float scale = MenuStyle.Scale(width, height);
        Raylib.DrawRectangle(0, 0, width, height, MenuStyle.Dim);
        Rectangle panel = Panel(width, height, scale);
        Raylib.DrawRectangleRec(panel, MenuStyle.Panel);
        Title.DrawCentred(_face, new Rectangle(panel.X, panel.Y + 8f * scale, panel.Width, 56f * scale), MenuStyle.TitleSize * scale, MenuStyle.Text);
        float size = MenuStyle.ItemSize * scale;
        for (int i = 0; i < Rows; i++)
        {
            Rectangle row = MenuStyle.Row(panel, scale, i);
            bool selected = i == _selected;
            Raylib.DrawRectangleRec(row, selected ? MenuStyle.ItemSelected : MenuStyle.Item);
            Raylib_cs.Color text = selected ? MenuStyle.TextOnSelected : MenuStyle.Text;
            if (i == BackRow)
            {
                Labels[i].DrawCentred(_face, row, size, text);
                continue;
            }
            var inside = new Rectangle(row.X + 14f * scale, row.Y, row.Width - 28f * scale, row.Height);
            Labels[i].DrawLeft(_face, inside, size, text);
            if (i <= MusicRow)
            {
                float value = Volume(options, i);
                Rectangle track = Track(row, scale);
                Raylib.DrawRectangleRec(track, MenuStyle.Track);
                Raylib.DrawRectangleRec(new Rectangle(track.X, track.Y, track.Width * value, track.Height), MenuStyle.Fill);
                // The table has 101 entries, so the volume must lie between 0 and 1. Rounding
                // before the cast keeps a product just under a whole number from showing one
                // percent too little.
                Percent[(int)MathF.Round(value * 100f)].DrawRight(_face, inside, size, text);
            }
            else
            {
                (Switch(options, i) ? On : Off).DrawRight(_face, inside, size, text);
            }
        }
    }

    private bool UpdatePointer(in MenuInput input, OptionsFile options, int width, int height)
    {
        float scale = MenuStyle.Scale(width, height);
        Rectangle panel = Panel(width, height, scale);
        // A drag lasts until the button is released, even with the pointer off the row, because
        // only its horizontal position counts here.
        if (!input.Held)
        {
            _dragging = -1;
        }
        else if (_dragging >= 0)
        {
            SetFromPointer(options, _dragging, Track(MenuStyle.Row(panel, scale, _dragging), scale), input.Pointer.X);
        }
        for (int i = 0; i < Rows; i++)
        {
            Rectangle row = MenuStyle.Row(panel, scale, i);
            if (!MenuStyle.Contains(row, input.Pointer.X, input.Pointer.Y))
            {
                continue;
            }
            // Hovering selects only while the mouse moves; otherwise a resting pointer would undo
            // each row picked with the keys.
            if (input.Moved)
            {
                _selected = i;
            }
            if (!input.Pressed)
            {
                continue;
            }
            _selected = i;
            if (i == BackRow)
            {
                return true;
            }
            if (i <= MusicRow)
            {
                // A press on the bar (or just beside it) takes the slider; one on the label only picks the row.
                Rectangle track = Track(row, scale);
                // The margin makes 0 % and 100 % easy to hit: a press just past either end still
                // counts and is clamped to that end.
                float slack = 16f * scale;
                if (input.Pointer.X >= track.X - slack && input.Pointer.X <= track.X + track.Width + slack)
                {
                    _dragging = i;
                    SetFromPointer(options, i, track, input.Pointer.X);
                }
            }
            else
            {
                Flip(options, i);
            }
        }
        return false;
    }

    /// <summary>
    /// With a bar starting at 200 and 300 wide, a pointer at 300 gives 0.333, stored as 0.33; one
    /// at 190 gives 0.
    /// </summary>
    private static void SetFromPointer(OptionsFile options, int row, Rectangle track, float x)
    {
        // Whole percents, as the screen shows them.
        float value = MathF.Round(Math.Clamp((x - track.X) / track.Width, 0f, 1f) * 100f) / 100f;
        SetVolume(options, row, value);
    }

    /// <summary>
    /// Sliders step from their present value, so 0.37 becomes 0.42, and the rounding stops float
    /// error building up. Switches ignore the direction: left and right both flip.
    /// </summary>
    private static void Nudge(OptionsFile options, int row, int direction)
    {
        if (row <= MusicRow)
        {
            SetVolume(options, row, MathF.Round((Volume(options, row) + direction * Step) * 100f) / 100f);
        }
        else if (row != BackRow)
        {
            Flip(options, row);
        }
    }

    private static void Flip(OptionsFile options, int row)
    {
        if (row == FullscreenRow)
        {
            options.Fullscreen = !options.Fullscreen;
        }
        else if (row == VSyncRow)
        {
            options.VSync = !options.VSync;
        }
        else if (row == GhostRow)
        {
            options.ShowGhost = !options.ShowGhost;
        }
    }

    /// <summary>
    /// Every row but the first two reads as music, so callers check for a slider row first.
    /// </summary>
    private static float Volume(OptionsFile options, int row) => row switch
    {
        MasterRow => options.MasterVolume,
        EffectsRow => options.EffectsVolume,
        _ => options.MusicVolume,
    };

    private static void SetVolume(OptionsFile options, int row, float value)
    {
        switch (row)
        {
            case MasterRow: options.MasterVolume = value; break;
            case EffectsRow: options.EffectsVolume = value; break;
            default: options.MusicVolume = value; break;
        }
    }

    /// <summary>
    /// Falls through to the ghost setting, so it is only meaningful for the three switch rows.
    /// </summary>
    private static bool Switch(OptionsFile options, int row) => row switch
    {
        FullscreenRow => options.Fullscreen,
        VSyncRow => options.VSync,
        _ => options.ShowGhost,
    };

    // The slider's bar: the middle of the row, between the label and the percentage.
    private static Rectangle Track(Rectangle row, float scale)
    {
        float left = row.X + row.Width * 0.42f;
        float right = row.X + row.Width - 86f * scale;
        float height = 10f * scale;
        // The minimum width of 1 keeps SetFromPointer from dividing by zero when a narrow row
        // leaves no room for the bar.
        return new Rectangle(left, row.Y + (row.Height - height) * 0.5f, Math.Max(1f, right - left), height);
    }

    private static Rectangle Panel(int width, int height, float scale) => MenuStyle.PanelFor(width, height, scale, 600f, Rows);

    /// <summary>
    /// Builds every label from 0 % to 100 % once, with the index equal to the percentage, so Draw
    /// looks texts up instead of making new ones each frame.
    /// </summary>
    private static MenuText[] Percentages()
    {
        var texts = new MenuText[101];
        for (int i = 0; i <= 100; i++)
        {
            texts[i] = new MenuText(i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " %");
        }
        return texts;
    }
}
