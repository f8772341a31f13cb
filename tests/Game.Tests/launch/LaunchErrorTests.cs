namespace Game.Tests.Launch;

/// <summary>Bad folders and paths on the command line or in the environment: one line, a non-zero exit, no stack trace.</summary>
public sealed class LaunchErrorTests : IDisposable
{
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "duneglide-launch-" + Guid.NewGuid().ToString("N"));

    public LaunchErrorTests()
    {
        Directory.CreateDirectory(Path.Combine(_temp, "empty-content"));
        File.WriteAllText(Path.Combine(_temp, "file"), "not a folder");
    }

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    // Runs that would take hours if they started: a refusal must come before the run, not after it.
    private const string Forever = "100000000";

    // arguments ({t} is a fresh folder; "VAR=value" entries set the environment; with --bench, the frame benchmark's
    // executable runs them), exit code, part of the one line
    public static TheoryData<string[], int, string> Cases => new()
    {
        { ["--data-dir", "{t}/file"], 1, "The data folder \"{t}/file\" cannot be created" },
        { ["--data-dir", "/dev/null"], 1, "The data folder \"/dev/null\" cannot be created" },
        { ["--data-dir", ""], 1, "The data folder path is empty." },
        { ["--data-dir", "/proc/duneglide-none/data"], 1, "The data folder \"/proc/duneglide-none/data\" cannot be created" },
        { ["--data-dir", "{t}/" + new string('a', 300)], 1, "cannot be created" },
        { ["XDG_DATA_HOME={t}/file"], 1, "The data folder \"{t}/file/duneglide\" cannot be created" },
        { ["XDG_DATA_HOME=", "HOME={t}/file"], 1, "The data folder \"{t}/file/.local/share/duneglide\" cannot be created" },
        { ["--data-dir", "{t}/d", "--bench", "--frames", Forever, "--bench-json", "{t}/missing/b.json"], 1,
            "--bench-json \"{t}/missing/b.json\": the folder \"{t}/missing\" does not exist." },
        { ["--data-dir", "{t}/d", "--bench", "--frames", Forever, "--bench-json", "/proc/b.json"], 1,
            "--bench-json \"/proc/b.json\": the folder \"/proc\" cannot be written" },
        { ["--data-dir", "{t}/d", "--bench", "--frames", Forever, "--bench-json", "{t}"], 1, "is a folder, not a file." },
        { ["--data-dir", "{t}/d", "--bench", "--frames", Forever, "--autoplay", "--playtest"], 2, "--playtest and --bench measure different things" },
        { ["--data-dir", "{t}/d", "--content", "{t}/empty-content"], 1,
            "the content folder \"{t}/empty-content\" has no start scene (scenes/SampleScene.json)." },
        { ["--data-dir", "{t}/d", "--screenshot", "{t}/s.png", "--screenshot-frame", "50", "--frames", "10"], 2,
            "--screenshot-frame must not be after the last of --frames." },
        { ["--data-dir", "{t}/d", "--width", "100000"], 2, "--width and --height must be at most 16384 pixels." },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ABadPathOrSizeGetsOneLineAndAnExitCode(string[] args, int exit, string expected)
    {
        var environment = new Dictionary<string, string?>();
        var arguments = new List<string>();
        bool windowed = args.Contains("--screenshot") || args.Contains("--width");
        if (!windowed)
        {
            arguments.Add("--headless");
            if (!args.Contains("--frames"))
            {
                arguments.AddRange(["--frames", "5"]);
            }
        }
        foreach (string arg in args)
        {
            string value = arg.Replace("{t}", _temp, StringComparison.Ordinal);
            int equals = value.IndexOf('=');
            if (!value.StartsWith('-') && equals > 0)
            {
                environment[value[..equals]] = value[(equals + 1)..];
            }
            else
            {
                arguments.Add(value);
            }
        }

        var (code, stderr) = GameProcess.Run(arguments, environment, args.Contains("--bench") ? GameProcess.Bench : GameProcess.Game);

        // A usage error is the command line library's line, with the usage after it; a failure is the game's own line.
        string[] errors = stderr.Split('\n').Where(line => exit == 2 || line.StartsWith("duneglide:", StringComparison.Ordinal)).ToArray();
        Assert.Single(errors, line => line.Contains(expected.Replace("{t}", _temp, StringComparison.Ordinal), StringComparison.Ordinal));
        Assert.Equal(exit, code);
        Assert.DoesNotContain("   at ", stderr);
        Assert.DoesNotContain("Unhandled exception", stderr);
    }
}
