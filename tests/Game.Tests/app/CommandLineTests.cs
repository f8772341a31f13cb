/*
 * Runs the command line in process, with a callback standing where the game would start and string
 * writers for output and errors. The callback stores the options it receives, so a test can tell
 * from that list whether the game would have started and with what. Tests then compare the exit
 * code, the stored options and the captured text.
 */
using Duneglide;

namespace Game.Tests.App;

/// <summary>The executable's command line: what reaches the game, and what stops before it.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly List<LaunchOptions> _played = new();
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    public void Dispose()
    {
        _out.Dispose();
        _err.Dispose();
    }

    /// <summary>
    /// The callback returns 0, the same code that --version and --help give, so the exit code alone
    /// cannot show whether the game was reached; the tests look at the stored options too.
    /// </summary>
    private int Run(params string[] args) => CommandLine.Run(args, options =>
    {
        _played.Add(options);
        return 0;
    }, _out, _err);

    [Fact]
    public void Version_prints_the_projects_version_and_stops_before_the_game()
    {
        Assert.Equal(0, Run("--version"));

        Assert.Empty(_played);
        Assert.Equal(GameLauncher.Version, _out.ToString().Trim());
        // Exactly three dotted numbers are allowed, so a suffix as in 1.2.3-beta would fail.
        Assert.Matches(@"^\d+\.\d+\.\d+$", GameLauncher.Version);
    }

    [Fact]
    public void Help_lists_the_options_and_stops_before_the_game()
    {
        Assert.Equal(0, Run("--help"));

        Assert.Empty(_played);
        Assert.Contains("--headless", _out.ToString());
        Assert.Contains("--version", _out.ToString());
    }

    [Fact]
    public void The_options_given_reach_the_game_and_the_rest_keep_their_defaults()
    {
        Assert.Equal(0, Run("--headless", "--frames", "30", "--seed", "5", "--data-dir", "d"));

        LaunchOptions options = Assert.Single(_played);
        // The whole option set is compared, so an unnamed option that strayed from its default
        // fails the test as well.
        Assert.Equal(new LaunchOptions { Headless = true, Frames = 30, Seed = 5, DataDir = "d" }, options);
    }

    [Fact]
    public void The_video_options_reach_the_game()
    {
        // The mixed-case extension must be accepted and handed on as typed, and the size stays
        // text rather than being split into numbers.
        Assert.Equal(0, Run("--replay", "r.dgr", "--video", "run.WebM", "--video-size", "640x360", "--video-fps", "30"));

        LaunchOptions options = Assert.Single(_played);
        Assert.Equal(new LaunchOptions { Replay = "r.dgr", Video = "run.WebM", VideoSize = "640x360", VideoFps = 30 }, options);
    }

    /// <summary>
    /// Each case pairs a command line with a fragment of the expected error. Some sit right at a
    /// limit, such as height 269 against a minimum of 270, or width 641 where an even number is
    /// needed. Others give valid options in a combination that is refused, such as --video with
    /// --headless.
    /// </summary>
    [Theory]
    [InlineData("--frames x", "--frames takes a whole number, not 'x'")]
    [InlineData("--seed 1.5", "--seed takes a whole number, not '1.5'")]
    [InlineData("--frames", "--frames")]
    [InlineData("--headless --frames 0", "--frames must be a positive number")]
    [InlineData("--width -4", "--width must be at least 480 pixels")]
    [InlineData("--height 269", "--height must be at least 270 pixels")]
    [InlineData("--screenshot-frame 0 --screenshot a.png", "--screenshot-frame must be a positive number")]
    [InlineData("--headless", "--headless needs --frames N")]
    [InlineData("--screenshot-frame 3", "--screenshot-frame needs --screenshot FILE")]
    [InlineData("--headless --frames 3 --screenshot a.png", "--screenshot needs the window")]
    [InlineData("--bench", "Unrecognized command or argument '--bench'")]
    [InlineData("--no-such-option", "--no-such-option")]
    [InlineData("--video a.mp4", "--video makes a video of a recorded run: add --replay FILE")]
    [InlineData("--replay r.dgr --video a.avi", "--video writes a .mp4 or a .webm file, not 'a.avi'")]
    [InlineData("--replay r.dgr --video a.mp4 --video-size 640", "--video-size takes WIDTHxHEIGHT")]
    [InlineData("--replay r.dgr --video a.mp4 --video-size 8x8", "each from 16 to 7680")]
    [InlineData("--replay r.dgr --video a.mp4 --video-size 641x360", "--video-size needs even numbers")]
    [InlineData("--replay r.dgr --video a.mp4 --video-fps 0", "--video-fps must be a positive number")]
    [InlineData("--replay r.dgr --video a.mp4 --video-fps 1000", "--video-fps can be at most 240")]
    [InlineData("--replay r.dgr --video-fps 30", "--video-size and --video-fps need --video FILE")]
    [InlineData("--replay r.dgr --video a.mp4 --headless", "--video draws its frames offscreen")]
    public void A_usage_error_names_what_is_wrong_exits_2_and_never_starts_the_game(string args, string expected)
    {
        // Arguments are split at single spaces, so no value in the cases above may contain one.
        Assert.Equal(CommandLine.UsageError, Run(args.Split(' ')));

        Assert.Empty(_played);
        Assert.Contains(expected, _err.ToString());
        // These fragments would come from a stack trace or an exception's type name; a user must
        // get a plain message instead.
        Assert.DoesNotContain("   at ", _err.ToString());
        Assert.DoesNotContain("System.", _err.ToString());
    }
}
