using System.CommandLine;

namespace Duneglide;

/// <summary>The command line of the <c>duneglide</c> executable.</summary>
internal static class CommandLine
{
    public const int UsageError = 2;

    private static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window at a fixed 1/60 s per frame." };
    private static readonly Option<int> Frames = new("--frames") { Description = "Stop after this many frames (headless: required).", HelpName = "N" };
    private static readonly Option<int> Seed = new("--seed") { Description = "Seed of the shared random source.", HelpName = "S" };
    private static readonly Option<string?> DataDir = new("--data-dir") { Description = "Folder for settings, log, analytics and crash reports.", HelpName = "DIR" };
    private static readonly Option<string?> ContentDir = new("--content") { Description = "Folder of the game's content files.", HelpName = "DIR" };
    private static readonly Option<string?> Scene = new("--scene") { Description = "Scene to start in.", HelpName = "NAME" };
    private static readonly Option<string?> Autoplay = new("--autoplay")
    {
        Description = "Let a scripted player tap and steer: " + string.Join(", ", AutoPlayer.StrategyNames) + " (random when left out).",
        HelpName = "STRATEGY",
        Arity = ArgumentArity.ZeroOrOne,
    };
    private static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Save a frame as PNG.", HelpName = "FILE" };
    private static readonly Option<int> ScreenshotFrame = new("--screenshot-frame") { Description = "Frame to save with --screenshot.", HelpName = "N" };
    private static readonly Option<int> Width = new("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 1280, HelpName = "PX" };
    private static readonly Option<int> Height = new("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 720, HelpName = "PX" };
    private static readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "Start in fullscreen." };
    private static readonly Option<bool> Bench = new("--bench") { Description = "Measure the frame cost (with --headless)." };
    private static readonly Option<string?> BenchJson = new("--bench-json") { Description = "Also write the benchmark figures as JSON.", HelpName = "FILE" };
    private static readonly Option<bool> Playtest = new("--playtest") { Description = "Report every run's length and end (with --headless and --autoplay)." };
    private static readonly Option<string?> PlaytestJson = new("--playtest-json") { Description = "Also write the playtest report as JSON.", HelpName = "FILE" };

    public static RootCommand Build()
    {
        var root = new RootCommand("Duneglide: shape the road, ride the ball.")
        {
            Headless, Frames, Seed, DataDir, ContentDir, Scene, Autoplay, Screenshot, ScreenshotFrame, Width, Height, Fullscreen, Bench, BenchJson,
            Playtest, PlaytestJson,
        };
        return root;
    }

    /// <summary>Reads the arguments, or explains what is wrong and gives the exit code to stop with.</summary>
    public static bool TryParse(string[] args, out LaunchOptions options, out int exitCode)
    {
        options = new LaunchOptions();
        exitCode = 0;
        var root = Build();
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var error in result.Errors)
            {
                Console.Error.WriteLine($"duneglide: {error.Message}");
            }
            Console.Error.WriteLine();
            WriteUsage(root, Console.Error);
            exitCode = UsageError;
            return false;
        }
        if (args.Contains("--help") || args.Contains("-h") || args.Contains("-?"))
        {
            WriteUsage(root, Console.Out);
            return false;
        }
        options = new LaunchOptions
        {
            Headless = result.GetValue(Headless),
            Frames = Optional(result, Frames),
            Seed = Optional(result, Seed),
            DataDir = result.GetValue(DataDir),
            ContentDir = result.GetValue(ContentDir),
            Scene = result.GetValue(Scene),
            Autoplay = result.GetResult(Autoplay) is not null,
            AutoplayStrategy = result.GetValue(Autoplay),
            Screenshot = result.GetValue(Screenshot),
            ScreenshotFrame = Optional(result, ScreenshotFrame),
            Width = result.GetValue(Width),
            Height = result.GetValue(Height),
            Fullscreen = result.GetValue(Fullscreen),
            Bench = result.GetValue(Bench),
            BenchJson = result.GetValue(BenchJson),
            Playtest = result.GetValue(Playtest),
            PlaytestJson = result.GetValue(PlaytestJson),
        };
        string? problem = Validate(options);
        if (problem is not null)
        {
            Console.Error.WriteLine($"duneglide: {problem}");
            Console.Error.WriteLine();
            WriteUsage(root, Console.Error);
            exitCode = UsageError;
            return false;
        }
        return true;
    }

    private static int? Optional(ParseResult result, Option<int> option) =>
        result.GetResult(option) is null ? null : result.GetValue(option);

    private static void WriteUsage(RootCommand root, TextWriter to) =>
        root.Parse(new[] { "--help" }).Invoke(new InvocationConfiguration { Output = to });

    private static string? Validate(LaunchOptions o)
    {
        if (o.Frames is <= 0)
        {
            return "--frames must be a positive number.";
        }
        if (o.Headless && o.Frames is null)
        {
            return "--headless needs --frames N.";
        }
        if (o.Width <= 0 || o.Height <= 0)
        {
            return "--width and --height must be positive.";
        }
        if (o.ScreenshotFrame is not null && o.Screenshot is null)
        {
            return "--screenshot-frame needs --screenshot FILE.";
        }
        if (o.ScreenshotFrame is <= 0)
        {
            return "--screenshot-frame must be a positive number.";
        }
        if (o.Screenshot is not null && o.Headless)
        {
            return "--screenshot needs the window; leave out --headless.";
        }
        if (o.Bench && !o.Headless)
        {
            return "--bench runs with --headless.";
        }
        if (o.BenchJson is not null && !o.Bench)
        {
            return "--bench-json needs --bench.";
        }
        if (o.AutoplayStrategy is not null && !AutoPlayer.TryParseStrategy(o.AutoplayStrategy, out _))
        {
            return $"--autoplay has no strategy '{o.AutoplayStrategy}'; the strategies are {string.Join(", ", AutoPlayer.StrategyNames)}.";
        }
        if (o.Playtest && !(o.Headless && o.Autoplay))
        {
            return "--playtest runs with --headless and --autoplay.";
        }
        if (o.Playtest && o.Bench)
        {
            return "--playtest and --bench measure different things; run them apart.";
        }
        if (o.PlaytestJson is not null && !o.Playtest)
        {
            return "--playtest-json needs --playtest.";
        }
        return null;
    }
}
