/*
 * Plays whole runs through the harness's input state, with the mouse outside the window, to show
 * that the keyboard or a gamepad is enough. Each row of Devices supplies the keys and stick values
 * for one pass through start, steering, retry and return to the menu. Press sets the input and
 * runs frames, and Lead reads back what the steering did. A last test covers a tap on the menu's
 * options button, which must not start a run.
 */
namespace Game.Tests.Session;

/// <summary>A run played without a mouse: started, steered and ended by the keyboard alone or by a gamepad alone.</summary>
public class KeyboardAndGamepadPlayTests
{
    /// <summary>
    /// Keyboard rows leave the stick at 0, and the gamepad row steers with InputKey.None and the
    /// stick, so each row uses one device alone.
    /// </summary>
    public static TheoryData<string, InputKey, InputKey, float, InputKey, float, InputKey, InputKey> Devices => new()
    {
        // device, start, raise key, raise stick, lower key, lower stick, retry, back to the menu
        { "keyboard (Space, Up, Down)", InputKey.Space, InputKey.Up, 0f, InputKey.Down, 0f, InputKey.Enter, InputKey.Escape },
        { "keyboard (Enter, W, S)", InputKey.Enter, InputKey.W, 0f, InputKey.S, 0f, InputKey.Enter, InputKey.Escape },
        { "gamepad (A, left stick)", InputKey.GamepadA, InputKey.None, 1f, InputKey.None, -1f, InputKey.GamepadA, InputKey.GamepadB },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void AWholeRunIsPlayedStartedSteeredAndRetriedWithOneDeviceAlone(string device, InputKey start, InputKey raise, float raiseStick,
        InputKey lower, float lowerStick, InputKey retry, InputKey menu)
    {
        using var h = new GameHarness();
        h.LoadGame();
        // No mouse anywhere near the window.
        h.Input.InWindow = false;
        h.Frames(30);

        Press(h, start, 0f, frames: 1);
        Assert.True(h.Game.IsGameRunning(), $"{device}: the start key did not start a run");
        // Releases the start key, because Press leaves its keys held until the next call replaces
        // them.
        Press(h, InputKey.None, 0f, frames: 1);

        float before = Lead(h);
        Press(h, raise, raiseStick, frames: 50);
        float raised = Lead(h);
        Assert.True(raised > before + 1f, $"{device}: raising moved the road's lead from {before:0.00} to {raised:0.00}");
        // Held longer than the raise, 90 frames against 50, and the lead must drop by more than
        // one unit.
        Press(h, lower, lowerStick, frames: 90);
        float lowered = Lead(h);
        Assert.True(lowered < raised - 1f, $"{device}: lowering moved the road's lead from {raised:0.00} to {lowered:0.00}");
        Press(h, InputKey.None, 0f, frames: 1);
        Assert.True(h.Game.IsGameRunning());

        // The run ends; the panel's keys take the player on, into a fresh game scene or to the menu.
        GameManager first = h.Game;
        h.RaiseHazard();
        // The keys are sent only once the panel is at least half opaque.
        h.FramesUntil(() => CanvasGroup.AlphaOf(h.Find("HUD/GameOverPanel")) >= 0.5f, 120, "the game-over panel");
        Press(h, retry, 0f, frames: 2);
        Press(h, InputKey.None, 0f, frames: 2);
        Assert.True(GameManager.Instance != null && GameManager.Instance != first, $"{device}: the retry key did not load a fresh game");

        h.Frames(30);
        Press(h, start, 0f, frames: 1);
        Press(h, InputKey.None, 0f, frames: 1);
        Assert.True(h.Game.IsGameRunning(), $"{device}: the start key did not start the next run");
        h.RaiseHazard();
        h.FramesUntil(() => CanvasGroup.AlphaOf(h.Find("HUD/GameOverPanel")) >= 0.5f, 120, "the game-over panel");
        h.Input.Press(menu);
        h.Frames(1);
        // Checked straight after the frame with the key press; the next frame completes the change
        // to the menu, which must then be the only scene loaded.
        Assert.True(h.Runtime.Input.Used.HasFlag(menu), $"{device}: the menu key was left for the window (Esc would pause it too)");
        h.Frames(1);
        Assert.Equal([GameHarness.MenuScene], h.Runtime.Scenes.Loaded.Select(s => s.Name));
    }

    [Fact]
    public void TheMenusOptionsButtonAsksForTheOptionsScreenAndItsTapStartsNoRun()
    {
        using var h = new GameHarness();
        h.LoadGame();
        h.Frames(30);
        Rect button = h.Find("MenuOverlay/OptionsButton").GetComponent<RectTransform>()!.GetScreenRect();

        // Taps the centre of the button's screen rectangle, so the test follows the layout if the
        // button moves.
        h.Tap(button.X + button.Width / 2f, button.Y + button.Height / 2f);
        Assert.True(h.Runtime.OptionsScreenRequested);
        Assert.False(h.Game.IsGameRunning());

        // A tap away from the button does start a run, which shows that the first tap was kept
        // from doing so by the button and not by a game that could not start.
        h.Tap(640f, 360f);
        Assert.True(h.Game.IsGameRunning());
    }

    private static void Press(GameHarness h, InputKey keys, float stick, int frames)
    {
        h.Input.Keys = keys;
        h.Input.StickY = stick;
        h.Frames(frames);
    }

    /// <summary>
    /// The road's target height stands for the steering; it can be read only while there is a
    /// current road.
    /// </summary>
    private static float Lead(GameHarness h) => h.Game.CurrentRoad!.TargetPosition.Y;
}
