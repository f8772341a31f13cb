using RenderBench;

// Frames per second of the game in its window, played by the scripted player, against a plain raylib
// loop drawing as much, in one process and one display. Run the Release build under the display to measure:
//   xvfb-run -a -s "-screen 0 1920x1080x24" dotnet RenderBench.dll --frames 3000
var options = BenchOptions.Parse(args, out string? problem);
if (options is null)
{
    Console.Error.WriteLine($"render-bench: {problem}. {BenchOptions.Usage}");
    return 2;
}
return BenchRun.Run(options);
