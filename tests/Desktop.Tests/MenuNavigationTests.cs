using Engine;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>The pause menu and the options screen driven by a scripted gamepad alone: D-pad, left stick, A and B.</summary>
public sealed class MenuNavigationTests : IDisposable
{
    private const int Width = 640;
    private const int Height = 360;

    // Each step is one frame: the buttons held and the left stick's vertical axis (up positive).
    private static readonly FontFace Face = new(default(Font), builtIn: true);
    private readonly string _folder = Directory.CreateTempSubdirectory("menu-nav-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string, string> PauseCases => new()
    {
        { "A", "Resume" },
        { "DpadDown A", "Options" },
        { "DpadDown - DpadDown A", "Quit" },
        { "DpadUp A", "Quit" },
        { "stick-down A", "Options" },
        // A stick held down steps once; it must come back before it steps again.
        { "stick-down stick-down stick-down A", "Options" },
        { "stick-down - stick-down A", "Quit" },
        { "stick-up A", "Quit" },
        { "DpadDown B", "Resume" },
        { "Start", "Resume" },
    };

    [Theory]
    [MemberData(nameof(PauseCases))]
    public void The_pause_menu_is_moved_through_and_chosen_with_the_gamepad(string steps, string chosen)
    {
        var menu = new PauseMenu(Face);
        menu.Open();
        PauseChoice choice = PauseChoice.None;
        InputFrame before = default;
        foreach (InputFrame now in Frames(steps))
        {
            choice = menu.Update(new MenuInput(now, before, Height), Width, Height);
            before = now;
            if (choice != PauseChoice.None)
            {
                break;
            }
        }
        Assert.Equal(chosen, choice.ToString());
    }

    public static TheoryData<string, float, float, bool, bool> OptionsCases => new()
    {
        // steps, master volume, effects volume, fullscreen, went back
        { "DpadRight", 0.85f, 0.8f, false, false },
        { "DpadLeft - DpadLeft", 0.7f, 0.8f, false, false },
        { "stick-down DpadRight", 0.8f, 0.85f, false, false },
        { "DpadDown - DpadDown - DpadDown A", 0.8f, 0.8f, true, false },
        { "DpadDown - DpadDown - DpadDown DpadRight", 0.8f, 0.8f, true, false },
        { "DpadUp A", 0.8f, 0.8f, false, true },
        { "DpadRight B", 0.85f, 0.8f, false, true },
    };

    [Theory]
    [MemberData(nameof(OptionsCases))]
    public void The_options_screen_is_moved_through_and_changed_with_the_gamepad(string steps, float master, float effects, bool fullscreen, bool back)
    {
        var options = new OptionsFile(Path.Combine(_folder, "options.json"));
        var screen = new OptionsScreen(Face);
        screen.Open();
        bool wentBack = false;
        InputFrame before = default;
        foreach (InputFrame now in Frames(steps))
        {
            wentBack = screen.Update(new MenuInput(now, before, Height), options, Width, Height);
            before = now;
            if (wentBack)
            {
                break;
            }
        }
        Assert.Equal(back, wentBack);
        Assert.Equal(master, options.MasterVolume, 3);
        Assert.Equal(effects, options.EffectsVolume, 3);
        Assert.Equal(fullscreen, options.Fullscreen);
    }

    // "DpadDown - A": a button per frame, "-" for a frame with nothing held, "stick-up"/"stick-down" for a full push.
    // The pointer is outside the window, as with a gamepad alone.
    private static IEnumerable<InputFrame> Frames(string steps)
    {
        foreach (string step in steps.Split(' '))
        {
            var frame = new InputFrame { PointerInWindow = false };
            frame = step switch
            {
                "-" => frame,
                "stick-up" => frame with { StickY = 1f },
                "stick-down" => frame with { StickY = -1f },
                "A" => frame with { Keys = InputKey.GamepadA },
                "B" => frame with { Keys = InputKey.GamepadB },
                "Start" => frame with { Keys = InputKey.GamepadStart },
                _ => frame with { Keys = Enum.Parse<InputKey>(step) },
            };
            yield return frame;
        }
    }
}
