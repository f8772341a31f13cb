using Duneglide;
using FrameBench;

// The game's frame, measured: the game launched as its executable launches it, headless at 1/60 s a frame,
// with every frame timed. It takes the game's options (--frames N is needed) and --bench-json FILE; --headless
// and --bench, which the game's own command once needed for this, are taken and change nothing.
const string Usage = "usage: duneglide-bench --frames N [--bench-json FILE] [the game's options: --seed S, --autoplay [STRATEGY], --data-dir DIR, ...]";

var game = new List<string> { "--headless" };
string? json = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--headless" or "--bench":
            break;
        case "--bench-json":
            if (i + 1 >= args.Length || args[i + 1].StartsWith('-'))
            {
                Console.Error.WriteLine($"duneglide-bench: --bench-json needs a file name. {Usage}");
                return CommandLine.UsageError;
            }
            json = args[++i];
            break;
        case "--help" or "-h" or "-?":
            Console.WriteLine(Usage);
            Console.WriteLine();
            return CommandLine.Run(["--help"], _ => 0);
        default:
            game.Add(args[i]);
            break;
    }
}

return CommandLine.Run([.. game], options =>
{
    string? refused = options switch
    {
        { Replay: not null } => "--replay plays a recorded run; the benchmark plays the game afresh: leave it out.",
        { Playtest: true } => "--playtest and --bench measure different things; run them apart.",
        { AudioOut: not null } => "--audio-out records a plain --headless run, not a timed one.",
        _ => null,
    };
    if (refused is not null)
    {
        Console.Error.WriteLine($"duneglide-bench: {refused}");
        return CommandLine.UsageError;
    }
    // A path that cannot be written stops the launch before hours of frames are run for nothing.
    if (json is not null && StartupChecks.OutputFileProblem(json, "--bench-json") is { } problem)
    {
        Console.Error.WriteLine($"duneglide: {problem}");
        return 1;
    }
    return GameLauncher.Run(options, (runtime, frames) =>
    {
        using var bench = new FrameBenchmark(runtime, frames);
        return bench.Run(json);
    });
});
