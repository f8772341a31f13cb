/*
 * Feeds scripted keys, stick and mouse into a TestRuntime and checks the InputState that comes
 * out. Each test sets _rt.Input, runs frames so that the runtime reads it, and then asserts on
 * State; a change to the script shows only after the next Frames call. The tests cover who holds
 * the pointer, where it points, how keys move the aim, how long edges last, and how a UI button
 * shares a press with the game.
 */
using System.Numerics;

namespace Engine.Tests.Input;

/// <summary>How the keys, the gamepad and the mouse become the one pointer the game reads.</summary>
public sealed class InputMappingTests : IDisposable
{
    /// <summary>
    /// The default step of TestRuntime.Frames; the two must agree for expected distances to come
    /// out right.
    /// </summary>
    private const float Dt = 1f / 60f;
    private readonly TestRuntime _rt = new();

    private InputState State => _rt.Runtime.Input;

    public void Dispose() => _rt.Dispose();

    public static TheoryData<string, InputKey, float, bool, bool, bool> Holds => new()
    {
        // name, keys, stick, mouse held, mouse in window, pointer held
        { "nothing", InputKey.None, 0f, false, true, false },
        { "mouse", InputKey.None, 0f, true, true, true },
        { "space", InputKey.Space, 0f, false, true, true },
        { "enter", InputKey.Enter, 0f, false, false, true },
        { "gamepad A", InputKey.GamepadA, 0f, false, false, true },
        { "up", InputKey.Up, 0f, false, true, true },
        { "W", InputKey.W, 0f, false, false, true },
        { "down", InputKey.Down, 0f, false, true, true },
        { "S", InputKey.S, 0f, false, false, true },
        { "stick pushed", InputKey.None, -0.9f, false, false, true },
        { "stick within its dead zone", InputKey.None, 0.2f, false, false, false },
        { "escape", InputKey.Escape, 0f, false, true, false },
        { "gamepad B", InputKey.GamepadB, 0f, false, true, false },
        { "M and G", InputKey.M | InputKey.G, 0f, false, true, false },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void KeysAndGamepadHoldThePointerAsTheMouseDoes(string name, InputKey keys, float stick, bool mouse, bool inWindow, bool held)
    {
        _rt.Input.Frame = new InputFrame { PointerHeld = mouse, PointerPosition = new Vector2(300f, 200f), PointerInWindow = inWindow, Keys = keys, StickY = stick };
        _rt.Frames(1);

        // The row's name is passed as the message, so a failure says which device was at fault.
        Assert.True(held == State.Held, name);
        // This is the first frame of a fresh runtime, so whatever holds the pointer has also just
        // pressed it.
        Assert.Equal(held, State.Down);
        // Keys get the credit only when the mouse is not holding: "space" gives true, "mouse"
        // gives false.
        Assert.Equal(held && !mouse, State.HeldByKeys);
    }

    [Fact]
    public void SpaceHoldsAtTheMouseWhileItIsInTheWindowElseAtTheAim()
    {
        _rt.Input.Position = new Vector2(300f, 200f);
        // A frame with the mouse inside the window gives the aim its height of 200 before the
        // mouse leaves.
        _rt.Frames(1);
        _rt.Input.Press(InputKey.Space);
        _rt.Frames(1);
        Assert.Equal(new Vector2(300f, 200f), State.Position);

        // The mouse leaves: the aim stays at the height the mouse had, on the left of the screen.
        _rt.Input.InWindow = false;
        // Moved as well as taken out, so a pointer that still followed the mouse would show 900,
        // 700.
        _rt.Input.Position = new Vector2(900f, 700f);
        _rt.Frames(1);
        Assert.Equal(new Vector2(InputState.AimX * 1280f, 200f), State.Position);
        Assert.True(State.Held);
        // Space was already held in the frame before; the jump from mouse to aim is not a new
        // press.
        Assert.False(State.Down);

        _rt.Input.Release(InputKey.Space);
        _rt.Frames(1);
        Assert.True(State.Up);
    }

    /// <summary>
    /// Opposite keys cancel out. A stick at -0.625 gives half speed, not 0.625 of it, which matches
    /// a dead zone of 0.25 with the rest stretched to full range: (0.625 - 0.25) / 0.75 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(InputKey.Up, 0f, 1f)]
    [InlineData(InputKey.W, 0f, 1f)]
    [InlineData(InputKey.Down, 0f, -1f)]
    [InlineData(InputKey.S, 0f, -1f)]
    [InlineData(InputKey.Up | InputKey.Down, 0f, 0f)]
    [InlineData(InputKey.None, 1f, 1f)]
    [InlineData(InputKey.None, -1f, -1f)]
    [InlineData(InputKey.None, -0.625f, -0.5f)]
    public void AimKeysAndStickMoveTheAimAboutAScreenHeightASecond(InputKey keys, float stick, float screensPerSecond)
    {
        // Over the window, the aim starts where the mouse is and then belongs to the keys.
        _rt.Input.Position = new Vector2(640f, 360f);
        _rt.Input.Keys = keys;
        _rt.Input.StickY = stick;
        _rt.Frames(12);

        // Twelve frames are 0.2 s, so full speed covers 144 of the 720 pixels: Up ends at 504,
        // Down at 216, the half-pushed stick at 288.
        float expected = 360f + screensPerSecond * 720f * 12 * Dt;
        Assert.Equal(expected, State.AimHeight, 0.5f);
        // With both keys down only the aim's height is checked, not whether the pointer follows
        // it.
        if (keys != (InputKey.Up | InputKey.Down))
        {
            Assert.Equal(expected, State.Position.Y, 0.5f);
        }
    }

    [Fact]
    public void TheAimStaysOnScreenAndTheMouseTakesItBackWhenItMoves()
    {
        _rt.Input.Position = new Vector2(640f, 360f);
        _rt.Input.Press(InputKey.Up);
        // Two seconds at 720 a second would carry the aim from 360 to 1800; exactly 720 shows it
        // stops at the screen's edge.
        _rt.Frames(120);
        Assert.Equal(720f, State.AimHeight);

        // Still held by Space after Up is let go, at the aim: the mouse has not moved.
        _rt.Input.Keys = InputKey.Space;
        _rt.Frames(1);
        Assert.Equal(720f, State.Position.Y);

        // Being in the window was not enough to take the aim back; a change of position is, even
        // with Space still held.
        _rt.Input.Position = new Vector2(640f, 100f);
        _rt.Frames(1);
        Assert.Equal(100f, State.Position.Y);
        Assert.Equal(100f, State.AimHeight);
    }

    [Fact]
    public void KeyEdgesAndUsedKeysLastOneFrame()
    {
        _rt.Input.Press(InputKey.Escape | InputKey.P);
        _rt.Frames(1);
        Assert.True(State.KeyDown(InputKey.Escape));
        // A mask of several keys answers true when one of them went down: P did, M did not.
        Assert.True(State.KeyDown(InputKey.P | InputKey.M));
        Assert.False(State.KeyDown(InputKey.M));
        State.Use(InputKey.Escape);
        Assert.Equal(InputKey.Escape, State.Used);

        _rt.Frames(1);
        Assert.True(State.KeyHeld(InputKey.Escape));
        Assert.False(State.KeyDown(InputKey.Escape));
        Assert.Equal(InputKey.None, State.Used);

        _rt.Input.Release(InputKey.Escape);
        _rt.Frames(1);
        Assert.True(State.KeyUp(InputKey.Escape));
        // P was never released, so it has no edge of its own here.
        Assert.False(State.KeyUp(InputKey.P));
    }

    [Fact]
    public void AButtonIgnoresAPointerHeldByKeysAndAPressItTakesIsNoTapOnTheGame()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>().ReferenceResolution = new Vector2(1280f, 720f);
        var buttonObject = new SceneObject("Retry");
        buttonObject.Transform.SetParent(canvas.Transform);
        buttonObject.AddComponent<RectTransform>().SizeDelta = new Vector2(400f, 200f);
        var button = buttonObject.AddComponent<Button>();
        int clicks = 0;
        button.Clicked += () => clicks++;
        _rt.Input.Position = new Vector2(640f, 360f);
        _rt.Frames(1);

        // Space is a tap on the game, not a click on the button under the mouse.
        _rt.Input.Press(InputKey.Space);
        _rt.Frames(1);
        Assert.True(State.Down);
        _rt.Input.Release(InputKey.Space);
        _rt.Frames(1);
        Assert.Equal(0, clicks);

        // The overload with a position presses the mouse, unlike the key press above.
        _rt.Input.Press(new Vector2(640f, 360f));
        _rt.Frames(1);
        // The button takes the press by withholding Down, while Held still reports the mouse
        // button.
        Assert.False(State.Down);
        Assert.True(State.Held);
        _rt.Input.Release();
        _rt.Frames(1);
        // The click arrives with the release, and a total of one confirms that Space added none.
        Assert.Equal(1, clicks);

        // A button that takes no clicks lets the press through to the game.
        button.Interactable = false;
        _rt.Input.Press(new Vector2(640f, 360f));
        _rt.Frames(1);
        Assert.True(State.Down);
    }
}
