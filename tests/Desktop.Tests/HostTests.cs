/*
 * Runs the desktop host over small one-camera worlds and checks what a run leaves behind: exit
 * code, frame count, screen size, screenshot and settings. The window tests build a TestWorld, run
 * it to a frame count or a time limit, then read the results off the runtime; code 0 means the run
 * completed and 1 that it failed. The last two tests call DisplayProbe and RaylibInput directly
 * and open no window. Console.Error and the display variables belong to the whole process, so
 * tests that change them restore them in a finally block.
 */
using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop.Tests;

public sealed class HostTests
{
    private static readonly Engine.Color Background = new(0.5f, 0.25f, 0.75f);

    [DisplayFact]
    public void Runs_the_frames_asked_for_saves_the_screenshot_frame_as_png_and_the_settings_on_closing()
    {
        using var world = TestWorld.Build(scene => TestWorld.AddCamera(scene, new Vector3(0f, 0f, -10f), Background));
        world.Runtime.Settings.SetInt("best", 42);
        // Nothing in this test creates the "shots" subfolder, yet the picture has to arrive there.
        string shot = Path.Combine(world.DataFolder, "shots", "frame.png");
        var sizes = new List<(int, int)>();
        int code = world.RunWindow(4, _ => sizes.Add((world.Runtime.ScreenWidth, world.Runtime.ScreenHeight)),
            width: 640, height: 360, screenshot: shot, screenshotFrame: 2);

        Assert.Equal(0, code);
        Assert.Equal(4, world.Runtime.FrameCount);
        Assert.All(sizes, s => Assert.Equal((640, 360), s));
        // Reads through a new SettingsFile instead of the runtime's own settings, so 42 is found
        // only if it reached the disk.
        Assert.Equal(42, new SettingsFile(Path.Combine(world.DataFolder, DataFolder.SettingsFileName)).GetInt("best"));
        Raylib_cs.Image image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((640, 360), (image.Width, image.Height));
            // The centre of 640x360. A channel of 0.5 comes back as byte 127 or 128, that is 0.498
            // or 0.502, well inside the 0.03 tolerance.
            Raylib_cs.Color c = Raylib.GetImageColor(image, 320, 180);
            Pixels.AssertNear(Background, new Engine.Color(c.R / 255f, c.G / 255f, c.B / 255f), "screenshot centre");
        }
        finally
        {
            // Raylib allocates the image in native memory, which the garbage collector does not
            // free.
            Raylib.UnloadImage(image);
        }
    }

    [DisplayFact]
    public void A_window_that_runs_out_of_time_stops_with_a_failure_instead_of_running_on()
    {
        using var world = TestWorld.Build(scene => TestWorld.AddCamera(scene, new Vector3(0f, 0f, -10f), Background));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The frame count is out of reach, so the time limit is what has to end this run.
        int code = TestWindow.Run(world.Runtime, new WindowOptions
        {
            Width = 320,
            Height = 180,
            Frames = int.MaxValue,
            TimeLimit = TimeSpan.FromSeconds(0.5),
        });
        clock.Stop();

        Assert.Equal(1, code);
        // The lower bound shows the window did not give up early. The upper bound is wide because
        // the clock also covers opening and closing the window.
        Assert.InRange(clock.Elapsed, TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(30));
        Assert.True(world.Runtime.FrameCount < int.MaxValue);
    }

    [DisplayFact]
    public void Ignoring_frame_pacing_runs_past_the_frame_rate_the_game_asks_for_while_the_game_keeps_its_setting()
    {
        using var world = TestWorld.Build(scene => TestWorld.AddCamera(scene, new Vector3(0f, 0f, -10f), Background));
        // Paced at 10 frames a second, 20 frames would take two seconds.
        world.Runtime.TargetFrameRate = 10;
        world.Runtime.VSyncCount = 1;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The clock around this call includes opening the window, so the 1.5 second bound below
        // leaves room for that and still lies under the two seconds of a paced run.
        int code = TestWindow.Run(world.Runtime, new WindowOptions { Width = 320, Height = 180, Frames = 20, IgnoreFramePacing = true });
        clock.Stop();

        Assert.Equal(0, code);
        Assert.Equal(20, world.Runtime.FrameCount);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1.5), $"20 frames took {clock.Elapsed.TotalSeconds:0.00} s; the 10 frames/s cap was applied");
        // Pacing must be skipped without overwriting the values the game set on the runtime.
        Assert.Equal(10, world.Runtime.TargetFrameRate);
        Assert.Equal(1, world.Runtime.VSyncCount);
    }

    [DisplayFact]
    public void The_screen_size_follows_the_window_when_it_is_resized()
    {
        using var world = TestWorld.Build(scene => TestWorld.AddCamera(scene, new Vector3(0f, 0f, -10f), Background));
        var widths = new List<int>();
        world.RunWindow(30, frame =>
        {
            widths.Add(world.Runtime.ScreenWidth);
            if (frame == 2)
            {
                // A window system may apply a new size some frames later, so the run goes on to 30
                // frames and only the first and last widths are compared.
                Raylib.SetWindowSize(800, 500);
            }
        });
        Assert.Equal(1280, widths[0]);
        Assert.Equal(800, widths[^1]);
        Assert.Equal(500, world.Runtime.ScreenHeight);
    }

    [DisplayFact]
    public void Fullscreen_covers_the_whole_monitor()
    {
        using var world = TestWorld.Build(scene => TestWorld.AddCamera(scene, new Vector3(0f, 0f, -10f), Background));
        (int, int) monitor = default;
        // Raylib knows the monitors only while a window is open, so the size is read inside the
        // frame callback.
        world.RunWindow(3, _ => monitor = (Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor()), Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor())),
            width: 640, height: 360, fullscreen: true);
        Assert.Equal(monitor, (world.Runtime.ScreenWidth, world.Runtime.ScreenHeight));
        // On a 640x360 monitor the check above would pass without fullscreen, so that case is
        // ruled out.
        Assert.NotEqual((640, 360), monitor);
    }

    [DisplayFact]
    public void A_screenshot_that_cannot_be_written_is_reported_and_the_run_exits_with_1()
    {
        using var world = TestWorld.Build(scene => TestWorld.AddCamera(scene, new Vector3(0f, 0f, -10f), Background));
        // A plain file stands where the screenshot path needs a folder, so the write fails
        // whatever rights the user has.
        string blocker = Path.Combine(world.DataFolder, "not-a-folder");
        Directory.CreateDirectory(world.DataFolder);
        File.WriteAllText(blocker, "");
        var error = new StringWriter();
        TextWriter previous = Console.Error;
        Console.SetError(error);
        int code;
        try
        {
            code = world.RunWindow(2, screenshot: Path.Combine(blocker, "shot.png"), screenshotFrame: 1);
        }
        finally
        {
            Console.SetError(previous);
        }
        Assert.Equal(1, code);
        // The failed screenshot at frame 1 does not cut the run short: both frames still run, and
        // only the exit code changes.
        Assert.Equal(2, world.Runtime.FrameCount);
        Assert.Contains("could not save the screenshot", error.ToString());
    }

    [Fact]
    public void Without_a_display_the_host_says_so_once_and_exits_with_1()
    {
        using var world = TestWorld.Build(scene => TestWorld.AddCamera(scene, new Vector3(0f, 0f, -10f), Background));
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var error = new StringWriter();
        TextWriter previous = Console.Error;
        int code;
        try
        {
            // Setting null removes a variable. Both have to go, as either one could still point to
            // a display.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Console.SetError(error);
            code = world.RunWindow(5);
        }
        finally
        {
            Console.SetError(previous);
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
        Assert.Equal(1, code);
        Assert.Equal(0, world.Runtime.FrameCount);
        // Dropping empty entries keeps the newline at the end from counting as a second line, so
        // Single really tests for one message.
        string[] lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string line = Assert.Single(lines);
        Assert.Contains("cannot open a window", line);
        Assert.Contains("DISPLAY", line);
    }

    [Theory]
    [InlineData(":987")]
    [InlineData("localhost:87")]
    [InlineData("garbage")]
    public void A_display_that_does_not_answer_is_named_in_the_problem(string display)
    {
        // The old value may be null; restoring null in the finally block removes the variable
        // again.
        string? before = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            string? problem = DisplayProbe.Problem();
            Assert.NotNull(problem);
            Assert.Contains(display, problem);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", before);
        }
    }

    [Fact]
    public void Window_positions_become_engine_pixels_from_the_bottom_left()
    {
        // Only y is turned over, as window height minus y: 720 - 10 = 710, and the bottom edge 720
        // becomes 0. x passes through unchanged.
        Assert.Equal(new Vector2(10f, 710f), RaylibInput.ToEnginePixels(new Vector2(10f, 10f), 720));
        Assert.Equal(new Vector2(1279f, 0f), RaylibInput.ToEnginePixels(new Vector2(1279f, 720f), 720));
    }
}
