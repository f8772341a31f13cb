using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>What the player chose on the pause menu.</summary>
internal enum PauseChoice
{
    None,
    Resume,
    Options,
    Quit,
}

/// <summary>
/// The dimmed screen that Esc, P, gamepad Start or leaving the window brings up: Resume, Options and Quit,
/// chosen by a click, or by the arrow keys (W/S), the D-pad or the left stick and Enter or gamepad A;
/// Esc, P, gamepad Start or B resume. Two lines list the keys.
/// </summary>
internal sealed class PauseMenu
{
    private const int Items = 3;
    private const InputKey ResumeKeys = InputKey.Escape | InputKey.P | InputKey.GamepadStart | InputKey.GamepadB;

    private static readonly MenuText Title = new("Paused");
    private static readonly MenuText[] ItemTexts = [new("Resume"), new("Options"), new("Quit")];
    private static readonly PauseChoice[] Choices = [PauseChoice.Resume, PauseChoice.Options, PauseChoice.Quit];

    /// <summary>The keys, as the pause menu lists them.</summary>
    public static readonly MenuText[] ControlsHelp =
    [
        new("Steer: hold the mouse, Space, Enter or gamepad A"),
        new("Up/Down, W/S or the left stick raise and lower the road"),
        new("Esc or P: pause · F11: fullscreen"),
    ];

    private readonly FontFace _face;
    private int _selected;

    public PauseMenu(FontFace face)
    {
        _face = face;
    }

    /// <summary>Starts with Resume chosen, each time the menu comes up.</summary>
    public void Open() => _selected = 0;

    public PauseChoice Update(in MenuInput input, int width, int height)
    {
        if (input.KeyPressed(ResumeKeys))
        {
            return PauseChoice.Resume;
        }
        int move = input.RowMove;
        _selected = ((_selected + move) % Items + Items) % Items;
        if (input.KeyPressed(MenuInput.ChooseKeys))
        {
            return Choices[_selected];
        }
        for (int i = 0; i < Items; i++)
        {
            if (!MenuStyle.Contains(ItemRect(i, width, height), input.Pointer.X, input.Pointer.Y))
            {
                continue;
            }
            if (input.Moved)
            {
                _selected = i;
            }
            if (input.Pressed)
            {
                return Choices[i];
            }
        }
        return PauseChoice.None;
    }

    public void Draw(int width, int height)
    {
        float scale = MenuStyle.Scale(width, height);
        Raylib.DrawRectangle(0, 0, width, height, MenuStyle.Dim);
        Rectangle panel = Panel(width, height, scale);
        Raylib.DrawRectangleRec(panel, MenuStyle.Panel);
        Title.DrawCentred(_face, new Rectangle(panel.X, panel.Y + 8f * scale, panel.Width, 56f * scale), MenuStyle.TitleSize * scale, MenuStyle.Text);
        for (int i = 0; i < Items; i++)
        {
            Rectangle row = ItemRect(i, width, height);
            bool selected = i == _selected;
            Raylib.DrawRectangleRec(row, selected ? MenuStyle.ItemSelected : MenuStyle.Item);
            ItemTexts[i].DrawCentred(_face, row, MenuStyle.ItemSize * scale, selected ? MenuStyle.TextOnSelected : MenuStyle.Text);
        }
        Rectangle help = MenuStyle.Row(panel, scale, Items);
        // The keys must still read in the smallest window.
        float hint = Math.Max(MenuStyle.SmallestHint, MenuStyle.HintSize * scale);
        float line = hint * 1.3f;
        for (int i = 0; i < ControlsHelp.Length; i++)
        {
            var box = new Rectangle(panel.X, help.Y + 6f * scale + i * line, panel.Width, line);
            ControlsHelp[i].DrawCentred(_face, box, hint, MenuStyle.Hint);
        }
    }

    /// <summary>Where Resume (0), Options (1) and Quit (2) are in a window of the given size, in window pixels.</summary>
    public static Rectangle ItemRect(int item, int width, int height)
    {
        float scale = MenuStyle.Scale(width, height);
        return MenuStyle.Row(Panel(width, height, scale), scale, item);
    }

    private static Rectangle Panel(int width, int height, float scale) => MenuStyle.PanelFor(width, height, scale, 760f, Items + 1.9f);
}
