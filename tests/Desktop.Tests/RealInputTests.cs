/*
 * Sends input with xdotool to real windows and checks what the game makes of it: presses, the
 * pause on lost focus, saved options and road steering. Tests that count frames send input from
 * the AfterFrame callback, so it falls between two known frames. Tests that use the pause menu
 * send it from a background task with sleeps, while TestWindow.Run blocks the test thread; they
 * wait for that task before judging. PressProbe sits in the scene of the first two tests and
 * records what reached the game.
 */
using System.Numerics;
using Engine;

namespace Desktop.Tests;

/// <summary>The window under real X input from xdotool: quick taps, keys, and the pause on losing the focus.</summary>
public sealed class RealInputTests
{
    private static readonly Color Background = new(0.2f, 0.3f, 0.4f);

    [XInputFact]
    public void Every_quick_click_and_key_tap_between_two_frames_counts_as_one_press_held_for_one_frame()
    {
        using var world = TestWorld.Build(scene =>
        {
            TestWorld.AddCamera(scene, new Vector3(0f, 0f, -10f), Background);
            SceneObject.CreateIn(scene, "Probe").AddComponent<PressProbe>();
        });
        string title = UniqueTitle();
        // Fifteen frames lie between inputs, so one tap is over before the next begins and each
        // shows up as a press of its own.
        int[] clickFrames = [20, 35, 50, 65, 80, 95, 110, 125, 140, 155];
        int[] keyFrames = [170, 185, 200];
        int code = TestWindow.Run(world.Runtime, new WindowOptions
        {
            Title = title,
            Frames = 215,
            FixedFrameTime = TestWorld.FrameTime,
            AfterFrame = frame =>
            {
                // Focus and pointer are set 15 frames before the first click, which gives the
                // window time to receive them.
                if (frame == 5)
                {
                    XInput.FocusAndPoint(XInput.Window(title), 200, 200);
                }
                if (clickFrames.Contains(frame))
                {
                    // One command presses and releases the button, so both can arrive between two
                    // frames. Reading only the button's current state once a frame would miss such
                    // a click.
                    XInput.Run("click", "1");
                }
                if (keyFrames.Contains(frame))
                {
                    XInput.Run("key", "space");
                }
            },
        });

        PressProbe probe = world.Find("Probe").GetComponent<PressProbe>()!;
        Assert.Equal(0, code);
        // Input sent after frame f is seen in the next one: the click after frame 20 is noted at
        // 21.
        Assert.Equal(clickFrames.Select(f => f + 1), probe.MouseDownFrames);
        Assert.Equal(keyFrames.Select(f => f + 1), probe.SpaceDownFrames);
        // Each one held for the one frame after it, by the mouse or by Space.
        Assert.Equal(clickFrames.Length + keyFrames.Length, probe.HeldFrames);
    }

    [XInputFact]
    public void Losing_the_focus_pauses_until_resumed_and_neither_the_refocusing_click_nor_the_resume_click_reaches_the_game()
    {
        using var world = TestWorld.Build(scene =>
        {
            TestWorld.AddCamera(scene, new Vector3(0f, 0f, -10f), Background);
            SceneObject.CreateIn(scene, "Probe").AddComponent<PressProbe>();
        });
        // Fetched before the run starts, because the script thread reads its counters while the
        // window is running.
        PressProbe probe = world.Find("Probe").GetComponent<PressProbe>()!;
        string title = UniqueTitle();
        // Filled by the script thread alone and read here only after that thread has finished, so
        // it needs no lock.
        var seen = new List<(string Step, int Frames, int Held)>();
        var script = Task.Run(() =>
        {
            string window = WaitForWindow(title);
            XInput.FocusAndPoint(window, 200, 650);
            Note("running");
            XInput.FocusNothing();
            Note("focus lost");
            // Nothing is sent between this note and the one before. Equal frame counts in the two
            // therefore show that the game stands still.
            Note("still away");
            XInput.FocusAndPoint(window, 200, 650);
            XInput.Run("click", "1");
            Note("refocused and clicked");
            // A slow click: the game runs again while the button is still down, and must not see it.
            Click(window, PauseMenu.ItemRect(0, 1280, 720), holdMs: 250);
            Note("resumed");
            XInput.Run("key", "Escape");
            Note("paused by Esc");
            // Item 2 is Quit, which closes the window and lets the blocked Run call return.
            Click(window, PauseMenu.ItemRect(2, 1280, 720));
        });
        // No frame count: this run waits for the focus like a player's. Quit on the pause menu ends it, else the time limit fails it.
        int code = TestWindow.Run(world.Runtime, new WindowOptions { Title = title, Width = 1280, Height = 720, TimeLimit = TimeSpan.FromSeconds(30) });
        // Waits for the last note and rethrows whatever failed in the script, such as a window
        // that was not found.
        script.GetAwaiter().GetResult();

        Assert.Equal(0, code);
        int At(string step) => seen.Single(s => s.Step == step).Frames;
        Assert.True(At("running") > 0);
        Assert.True(At("still away") == At("focus lost"), $"the game ran on without the focus: {string.Join(", ", seen)}");
        Assert.True(At("refocused and clicked") == At("focus lost"), $"coming back ended the pause: {string.Join(", ", seen)}");
        Assert.True(At("resumed") > At("refocused and clicked"), $"Resume did not resume: {string.Join(", ", seen)}");
        Assert.True(At("paused by Esc") - At("resumed") < 40, "Esc did not pause");
        // The script clicked three times, once on coming back and twice on menu items, and none of
        // these may show up in the probe.
        Assert.Empty(probe.MouseDownFrames);
        Assert.Equal(0, probe.HeldFrames);

        void Note(string step)
        {
            // Sleeps first, so that the window has acted on the last input before the counters are
            // read.
            Thread.Sleep(400);
            seen.Add((step, probe.Frames, probe.HeldFrames));
        }
    }

    [XInputFact]
    public void Options_set_with_the_keys_and_the_window_size_survive_a_relaunch_that_started_from_a_corrupt_options_file()
    {
        string folder = Path.Combine(Path.GetTempPath(), "duneglide-options-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string optionsPath = Path.Combine(folder, DataFolder.OptionsFileName);
        // Broken in two ways: text where a number belongs, and JSON that ends in the middle of a
        // value.
        File.WriteAllText(optionsPath, "{ \"masterVolume\": \"loud\", \"vsync\": ");
        try
        {
            string title = UniqueTitle();
            int code;
            // The first runtime is disposed before the second opens the same folder, so the second
            // can get its values only from disk.
            using (Runtime first = WindowRuntime(folder))
            {
                // The defaults have to be in place already, before a window is opened.
                Assert.Equal((OptionsFile.DefaultMasterVolume, true), (first.PlayerOptions.MasterVolume, first.PlayerOptions.VSync));
                var script = Task.Run(() =>
                {
                    string window = WaitForWindow(title);
                    XInput.FocusAndPoint(window, 40, 40);
                    XInput.Run("key", "Escape");
                    // The menu must be open before the click, and the options screen before the
                    // keys, or the input would land on the wrong screen.
                    Thread.Sleep(200);
                    Click(window, PauseMenu.ItemRect(1, 1280, 720));
                    Thread.Sleep(200);
                    // Master volume down three steps; four rows down to vertical sync, switched off; back.
                    XInput.Run("key", "--delay", "60", "Left", "Left", "Left", "Down", "Down", "Down", "Down", "Return", "Escape");
                    XInput.Run("windowsize", window, "900", "600");
                    Thread.Sleep(300);
                    // Item positions depend on the window size, so Quit is looked up for 900x600
                    // once the resize has had time to settle.
                    Click(window, PauseMenu.ItemRect(2, 900, 600));
                });
                code = TestWindow.Run(first, new WindowOptions { Title = title, TimeLimit = TimeSpan.FromSeconds(30) });
                script.GetAwaiter().GetResult();
            }
            Assert.Equal(0, code);
            // The unreadable file is kept under a new name, and exactly once, even though options
            // were saved afterwards.
            Assert.Single(Directory.GetFiles(folder, DataFolder.OptionsFileName + ".corrupt-*"));

            using Runtime second = WindowRuntime(folder);
            var size = (0, 0);
            // No width or height is given here, so 900x600 has to come from the saved options.
            code = TestWindow.Run(second, new WindowOptions { Frames = 3, AfterFrame = _ => size = (second.ScreenWidth, second.ScreenHeight) });
            Assert.Equal(0, code);
            // Three steps of 0.05 down from 0.8 give 0.65. The tuple compares floats exactly, so
            // the stored volume must equal 0.65f without drift from repeated subtraction.
            Assert.Equal((0.65f, false), (second.PlayerOptions.MasterVolume, second.PlayerOptions.VSync));
            // The keys passed over this row without changing it, so it must still hold its
            // default.
            Assert.Equal(OptionsFile.DefaultMusicVolume, second.PlayerOptions.MusicVolume);
            Assert.Equal((900, 600), size);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The same script runs once with the mouse button and once with Space, since both work as the
    /// pointer.
    /// </summary>
    [XInputTheory]
    [InlineData("click", "1", "mousedown", "mouseup")]
    [InlineData("key", "space", "keydown", "keyup")]
    public void A_quick_tap_starts_a_run_and_holding_high_raises_the_road(string tap, string what, string hold, string release)
    {
        using var game = new GameHarness();
        game.Load(GameHarness.GameScene);
        string title = UniqueTitle();
        bool startedOnTap = false;
        // Comparisons with NaN are false, so the final check fails if frame 40 or 100 is never
        // reached.
        float heldFrom = float.NaN, heldTo = float.NaN;
        int code = TestWindow.Run(game.Runtime, new WindowOptions
        {
            Title = title,
            Width = 1280,
            Height = 720,
            Frames = 110,
            FixedFrameTime = TestWorld.FrameTime,
            ContentFolder = TestWorld.ContentFolder,
            AfterFrame = frame =>
            {
                switch (frame)
                {
                    case 5:
                        // High on the left: the road climbs towards it.
                        XInput.FocusAndPoint(XInput.Window(title), 150, 120);
                        break;
                    case 20:
                        // Shows that focusing and pointing alone did not start a run, so the start
                        // seen at frame 22 is due to the tap.
                        Assert.False(GameManager.Instance!.IsGameRunning());
                        XInput.Run(tap, what);
                        break;
                    case 22:
                        // The tap sent after frame 20 is due in frame 21, so by frame 22 the run
                        // must be on.
                        startedOnTap = GameManager.Instance!.IsGameRunning();
                        break;
                    case 40:
                        // Read before the press is sent, so the climb is measured over the full 60
                        // frames up to frame 100.
                        heldFrom = game.RoadLead();
                        XInput.Run(hold, what);
                        break;
                    case 100:
                        heldTo = game.RoadLead();
                        // The X server keeps a button or key down until it is released, so leaving
                        // it held could disturb later tests.
                        XInput.Run(release, what);
                        break;
                }
            },
        });

        Assert.Equal(0, code);
        Assert.True(startedOnTap, "the tap did not start a run");
        Assert.True(heldTo > heldFrom + 1f, $"holding high moved the road's leading point from {heldFrom:0.00} to {heldTo:0.00}");
    }

    /// <summary>
    /// Aims at the middle of the rectangle. Press and release are separate commands so that the
    /// button can stay down for holdMs between them.
    /// </summary>
    private static void Click(string window, Raylib_cs.Rectangle r, int holdMs = 0)
    {
        XInput.FocusAndPoint(window, (int)(r.X + r.Width / 2), (int)(r.Y + r.Height / 2));
        XInput.Run("mousedown", "1");
        Thread.Sleep(holdMs);
        XInput.Run("mouseup", "1");
    }

    /// <summary>
    /// Builds a runtime with one plain camera scene on the given folder. Two calls with the same
    /// folder act as two launches of the game; the caller disposes each.
    /// </summary>
    private static Runtime WindowRuntime(string folder)
    {
        var runtime = new Runtime(new RuntimeOptions { DataFolder = folder, Seed = 3 });
        runtime.Scenes.Register("Test", scene => TestWorld.AddCamera(scene, new Vector3(0f, 0f, -10f), Background));
        runtime.Scenes.Load("Test");
        runtime.FlushPendingLoads();
        return runtime;
    }

    private static string WaitForWindow(string title)
    {
        // Up to 100 tries with 50 ms between them, so at least five seconds for the window to
        // appear. XInput.Window signals a missing window by throwing, which here only means to try
        // again.
        for (int i = 0; i < 100; i++)
        {
            try
            {
                return XInput.Window(title);
            }
            catch (InvalidOperationException)
            {
                Thread.Sleep(50);
            }
        }
        throw new InvalidOperationException($"No window titled '{title}' came up.");
    }

    /// <summary>
    /// The window is found by its title, so a random part keeps a window from another test or run
    /// from being picked.
    /// </summary>
    private static string UniqueTitle() => "Duneglide input test " + Guid.NewGuid().ToString("N")[..8];

    /// <summary>Notes the frames the pointer went down on, by the mouse and by Space, and counts the frames it is held.</summary>
    public sealed class PressProbe : Component
    {
        /// <summary>
        /// This list and the next are not synchronised; the tests read them only after the run has
        /// ended.
        /// </summary>
        public List<int> MouseDownFrames { get; } = new();

        public List<int> SpaceDownFrames { get; } = new();

        /// <summary>
        /// Both counters are raised on the window's thread with Interlocked and read through
        /// Volatile, so the script thread sees current values during the run.
        /// </summary>
        private int _frames;
        private int _held;

        /// <summary>Frames run so far; read from the thread that drives the input too.</summary>
        public int Frames => Volatile.Read(ref _frames);

        public int HeldFrames => Volatile.Read(ref _held);

        protected override void OnFrame()
        {
            Interlocked.Increment(ref _frames);
            // Space also counts as the pointer. Without the second condition a tap on Space would
            // be noted as a mouse press too.
            if (Input.PointerDown && !Input.PointerHeldByKeys)
            {
                MouseDownFrames.Add(Time.FrameCount);
            }
            if (Input.GetKeyDown(InputKey.Space))
            {
                SpaceDownFrames.Add(Time.FrameCount);
            }
            // Counts a hold from either source, so 10 clicks and 3 taps of one frame each add up
            // to 13.
            if (Input.PointerHeld)
            {
                Interlocked.Increment(ref _held);
            }
        }
    }
}
