/*
 * Turns the arguments into a LaunchOptions and passes it to the game, or reports what is wrong
 * with them. Run builds the root command, parses and invokes it, and picks the exit code. Checking
 * has two layers: the static constructor attaches the rules that concern one option, and Build
 * attaches Validate for the rules between options. Read makes the LaunchOptions for both Validate
 * and the final action. The option objects are static and shared, serving as definitions for the
 * parser and as keys for looking up the values.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using Engine;

namespace Duneglide;

/// <summary>The command line of the <c>duneglide</c> executable.</summary>
internal static class CommandLine
{
    /// <summary>
    /// Run returns this whenever the parse has errors, whatever code the library's own error action
    /// gave.
    /// </summary>
    public const int UsageError = 2;

    // Beyond this, X servers and GL drivers refuse the window with errors of their own.
    private const int MaxWindowSide = 16384;

    /// <summary>
    /// A new option needs its field here, a place in the list in Build and a line in Read; a whole
    /// number also belongs in the static constructor's array. Read must use the same object that
    /// Build registered, since values are looked up by it.
    /// </summary>
    private static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window at a fixed 1/60 s per frame." };
    private static readonly Option<int> Frames = new("--frames") { Description = "Stop after this many frames (headless: required unless --replay).", HelpName = "N" };
    private static readonly Option<int> Seed = new("--seed") { Description = "Seed of the shared random source.", HelpName = "S" };
    private static readonly Option<string?> DataDir = new("--data-dir") { Description = "Folder for settings, options, log, analytics, crash reports and replays.", HelpName = "DIR" };
    private static readonly Option<string?> ContentDir = new("--content") { Description = "Folder of the game's content files (default: beside the executable, else the repository's content/).", HelpName = "DIR" };
    private static readonly Option<string?> Scene = new("--scene") { Description = "Scene to start in (default SampleScene).", HelpName = "NAME" };
    /// <summary>
    /// The strategy may be left out, so a bare --autoplay is valid. Read therefore records the
    /// option's presence apart from its value.
    /// </summary>
    private static readonly Option<string?> Autoplay = new("--autoplay")
    {
        Description = "Let a scripted player tap and steer: " + string.Join(", ", AutoPlayer.StrategyNames) + " (random when left out).",
        HelpName = "STRATEGY",
        Arity = ArgumentArity.ZeroOrOne,
    };
    private static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Save a frame as PNG.", HelpName = "FILE" };
    private static readonly Option<int> ScreenshotFrame = new("--screenshot-frame") { Description = "Frame to save with --screenshot (default: the last of --frames, else the first).", HelpName = "N" };
    private static readonly Option<int> Width = new("--width") { Description = "Window width in pixels for this launch (default: as the window was last left, else 1280).", HelpName = "PX" };
    private static readonly Option<int> Height = new("--height") { Description = "Window height in pixels for this launch (default: as the window was last left, else 720).", HelpName = "PX" };
    private static readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "Start in fullscreen for this launch." };
    private static readonly Option<bool> Playtest = new("--playtest") { Description = "Report every run's length and end (with --headless and --autoplay)." };
    private static readonly Option<string?> PlaytestJson = new("--playtest-json") { Description = "Also write the playtest report as JSON.", HelpName = "FILE" };
    private static readonly Option<string?> AudioOut = new("--audio-out") { Description = "Write the run's sound as a 48 kHz 16-bit stereo WAV file (with --headless).", HelpName = "FILE" };
    private static readonly Option<string?> Replay = new("--replay") { Description = "Play a recorded run (.dgr); with --headless, check that it plays as recorded.", HelpName = "FILE" };
    private static readonly Option<string?> Video = new("--video") { Description = "With --replay: make a video of the run with its sound (.mp4: H.264; .webm: VP9), through ffmpeg.", HelpName = "FILE" };
    private static readonly Option<string?> VideoSize = new("--video-size") { Description = "The video's size in pixels (default 1920x1080).", HelpName = "WxH" };
    private static readonly Option<int> VideoFps = new("--video-fps") { Description = "The video's frames per second (default 60).", HelpName = "N" };

    /// <summary>
    /// Runs once, after the field initialisers above. The options outlive each call of Build, so
    /// adding these validators there would pile up another copy, and another error message, with
    /// every command built.
    /// </summary>
    static CommandLine()
    {
        foreach (Option<int> number in (Option<int>[])[Frames, Seed, ScreenshotFrame, Width, Height, VideoFps])
        {
            WholeNumber(number);
        }
        Positive(Frames);
        Positive(ScreenshotFrame);
        AtLeast(Width, OptionsFile.MinWindowWidth);
        AtLeast(Height, OptionsFile.MinWindowHeight);
        Positive(VideoFps);
        // With Positive above, this leaves 1 to VideoExport.MaxFps. A value that already has an
        // error is not checked again, so one mistake gives one message.
        VideoFps.Validators.Add(result =>
        {
            if (!result.Errors.Any() && result.Tokens.Count > 0 && result.GetValueOrDefault<int>() > VideoExport.MaxFps)
            {
                result.AddError($"--video-fps can be at most {VideoExport.MaxFps}.");
            }
        });
        VideoSize.Validators.Add(result =>
        {
            string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            // The range is tested before evenness, so a size gets one message at most: 8x8 stops
            // here, while 1281x720 passes and fails below because 1281 is odd.
            if (!VideoExport.TryParseSize(text, out int w, out int h) || w < 16 || h < 16 || w > VideoExport.MaxSide || h > VideoExport.MaxSide)
            {
                result.AddError($"--video-size takes WIDTHxHEIGHT in pixels, each from 16 to {VideoExport.MaxSide} (such as 1920x1080), not '{text}'.");
            }
            else if (w % 2 != 0 || h % 2 != 0)
            {
                result.AddError($"--video-size needs even numbers ({text} is not): the video keeps its colours at half resolution.");
            }
        });
        Video.Validators.Add(result =>
        {
            string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            // KindOf decides from the file name whether the format is known; an empty name is
            // refused before it is asked.
            if (text.Length == 0 || VideoExport.KindOf(text) is null)
            {
                result.AddError($"--video writes a .mp4 or a .webm file, not '{text}'.");
            }
        });
        Autoplay.Validators.Add(result =>
        {
            // Null means that no strategy was named, which is allowed; only a name that AutoPlayer
            // does not know is an error.
            string? strategy = result.Tokens.Count > 0 ? result.Tokens[0].Value : null;
            if (strategy is not null && !AutoPlayer.TryParseStrategy(strategy, out _))
            {
                result.AddError($"--autoplay has no strategy '{strategy}'; the strategies are {string.Join(", ", AutoPlayer.StrategyNames)}.");
            }
        });
    }

    /// <summary>
    /// The command, whose action hands the options to <paramref name="play"/>; <c>--help</c>, <c>--version</c>
    /// and every usage error are the command line library's own actions.
    /// </summary>
    public static RootCommand Build(Func<LaunchOptions, int> play)
    {
        var root = new RootCommand("Duneglide: shape the road, ride the ball.")
        {
            Headless, Frames, Seed, DataDir, ContentDir, Scene, Autoplay, Screenshot, ScreenshotFrame, Width, Height, Fullscreen,
            Playtest, PlaytestJson, AudioOut, Replay, Video, VideoSize, VideoFps,
        };
        // Runs during parsing, so a broken rule between options becomes a parse error like any
        // other: it is reported with the usage errors, and play is not called.
        root.Validators.Add(command =>
        {
            LaunchOptions options;
            try
            {
                options = Read(command);
            }
            catch (InvalidOperationException)
            {
                // An option whose value does not read is reported by the library on its own; the rules
                // between options wait for values that do.
                return;
            }
            if (Validate(options) is { } problem)
            {
                command.AddError(problem);
            }
        });
        // Reads the options a second time, now from a parse without errors; what play returns
        // becomes the result of Invoke.
        root.SetAction(result => play(Read(result.CommandResult)));
        // RootCommand brings its own version option, so it is found among the options and given
        // another action instead of being added.
        foreach (Option option in root.Options)
        {
            if (option is VersionOption version)
            {
                version.Action = new PrintVersion();
            }
        }
        return root;
    }

    /// <summary>Runs the command line: the game through <paramref name="play"/>, or the usage, the version or what is wrong with the arguments.</summary>
    public static int Run(string[] args, Func<LaunchOptions, int> play, TextWriter? output = null, TextWriter? error = null)
    {
        ParseResult result = Build(play).Parse(args);
        var invocation = new InvocationConfiguration
        {
            Output = output ?? Console.Out,
            Error = error ?? Console.Error,
            // A failure in the game reports itself; the library's handler would print the stack to the player.
            EnableDefaultExceptionHandler = false,
        };
        int code = result.Invoke(invocation);
        // Errors take precedence over the invocation's code. Without them the code is play's own,
        // or that of the help or version action.
        return result.Errors.Count > 0 ? UsageError : code;
    }

    /// <summary>
    /// Takes any SymbolResult, so the validator and the action share it. Autoplay is true when the
    /// option is present and AutoplayStrategy holds its value: a bare --autoplay gives true and
    /// null, no option gives false and null. The numbers go through Optional to keep "not given"
    /// apart from 0.
    /// </summary>
    private static LaunchOptions Read(SymbolResult found) => new()
    {
        Headless = found.GetValue(Headless),
        Frames = Optional(found, Frames),
        Seed = Optional(found, Seed),
        DataDir = found.GetValue(DataDir),
        ContentDir = found.GetValue(ContentDir),
        Scene = found.GetValue(Scene),
        Autoplay = found.GetResult(Autoplay) is not null,
        AutoplayStrategy = found.GetValue(Autoplay),
        Screenshot = found.GetValue(Screenshot),
        ScreenshotFrame = Optional(found, ScreenshotFrame),
        Width = Optional(found, Width),
        Height = Optional(found, Height),
        Fullscreen = found.GetValue(Fullscreen),
        Playtest = found.GetValue(Playtest),
        PlaytestJson = found.GetValue(PlaytestJson),
        AudioOut = found.GetValue(AudioOut),
        Replay = found.GetValue(Replay),
        Video = found.GetValue(Video),
        VideoSize = found.GetValue(VideoSize),
        VideoFps = Optional(found, VideoFps),
    };

    /// <summary>
    /// GetValue alone would give 0 for a missing number, and 0 is a valid seed. So --seed 0 gives
    /// 0, while no --seed, or a result the library filled in by itself, gives null.
    /// </summary>
    private static int? Optional(SymbolResult found, Option<int> option) =>
        found.GetResult(option) is { Implicit: false } ? found.GetValue(option) : null;

    // The library's own message names the .NET type it wanted, which tells a player nothing.
    private static void WholeNumber(Option<int> option) => option.CustomParser = result =>
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // Only a leading sign is allowed, in every culture: -5 reads, but 1,000, 1.5 and a number
        // beyond the range of int do not. Negative numbers pass here because a seed may be one;
        // Positive and AtLeast turn them away elsewhere.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
        {
            return value;
        }
        result.AddError($"{option.Name} takes a whole number, not '{text}'.");
        // The parser has to return something; the error just added is what rejects the argument,
        // not this 0.
        return 0;
    };

    /// <summary>
    /// Refuses zero as well as negative numbers, and stays silent when the value already has an
    /// error.
    /// </summary>
    private static void Positive(Option<int> option) => option.Validators.Add(result =>
    {
        if (!result.Errors.Any() && result.Tokens.Count > 0 && result.GetValueOrDefault<int>() <= 0)
        {
            result.AddError($"{option.Name} must be a positive number.");
        }
    });

    // Below this size the window's text no longer reads.
    private static void AtLeast(Option<int> option, int least) => option.Validators.Add(result =>
    {
        if (!result.Errors.Any() && result.Tokens.Count > 0 && result.GetValueOrDefault<int>() < least)
        {
            result.AddError($"{option.Name} must be at least {least} pixels, so that the text stays readable.");
        }
    });

    /// <summary>
    /// Checks the rules between options and returns the first one broken, or null when all hold.
    /// Later checks lean on earlier ones, so their order decides which message the player sees.
    /// </summary>
    private static string? Validate(LaunchOptions o)
    {
        if (o.Replay is not null && (o.Autoplay || o.Seed is not null || o.Scene is not null || o.Playtest || o.Frames is not null))
        {
            return "--replay plays the recorded run as it was: leave out --autoplay, --seed, --scene, --frames and --playtest.";
        }
        if (o.Video is not null && o.Replay is null)
        {
            return "--video makes a video of a recorded run: add --replay FILE.";
        }
        if ((o.VideoSize is not null || o.VideoFps is not null) && o.Video is null)
        {
            return "--video-size and --video-fps need --video FILE.";
        }
        // A replay is certain by now, as a video without one was refused above.
        if (o.Video is not null && (o.Headless || o.Screenshot is not null || o.Fullscreen || o.Width is not null || o.Height is not null))
        {
            return "--video draws its frames offscreen: leave out --headless, --screenshot, --fullscreen, --width and --height (--video-size sets the size).";
        }
        // A replay is exempt, since --frames was already refused beside it.
        if (o.Headless && o.Frames is null && o.Replay is null)
        {
            return "--headless needs --frames N.";
        }
        // An option left out is null, and comparing null with > gives false, so only sizes really
        // given are tested. The lower limits are checked on each option by AtLeast.
        if (o.Width > MaxWindowSide || o.Height > MaxWindowSide)
        {
            return $"--width and --height must be at most {MaxWindowSide} pixels.";
        }
        if (o.ScreenshotFrame is not null && o.Screenshot is null)
        {
            return "--screenshot-frame needs --screenshot FILE.";
        }
        // Needs both numbers, as a missing one makes the comparison false. With --frames 100,
        // frame 100 is accepted and 101 is refused.
        if (o.ScreenshotFrame > o.Frames)
        {
            return "--screenshot-frame must not be after the last of --frames.";
        }
        if (o.Screenshot is not null && o.Headless)
        {
            return "--screenshot needs the window; leave out --headless.";
        }
        if (o.Playtest && !(o.Headless && o.Autoplay))
        {
            return "--playtest runs with --headless and --autoplay.";
        }
        if (o.PlaytestJson is not null && !o.Playtest)
        {
            return "--playtest-json needs --playtest.";
        }
        // A headless replay passes this check, so its sound can be recorded too.
        if (o.AudioOut is not null && (!o.Headless || o.Playtest))
        {
            return "--audio-out records a plain --headless run (not --playtest).";
        }
        // Null means no recording was asked for and passes; only a name given as empty is refused.
        if (o.AudioOut is { Length: 0 })
        {
            return "--audio-out needs a file name.";
        }
        return null;
    }

    // The library's own would print the version of whatever assembly started the process.
    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            // Writes to the configured output rather than straight to the console, so a writer
            // passed to Run receives the version too.
            parseResult.InvocationConfiguration.Output.WriteLine(GameLauncher.Version);
            return 0;
        }
    }
}
