using System.Globalization;
using RenderBench;

// Frames per second of the demo scene in the game's window, against a plain raylib loop drawing the
// same primitives, in one process and one display. Run in Release under the display to measure, e.g.
//   xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/RenderBench
int frames = 600;
string? screenshot = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > BenchRun.WarmupFrames:
            frames = n;
            i++;
            break;
        case "--screenshot" when i + 1 < args.Length:
            screenshot = args[++i];
            break;
        default:
            Console.Error.WriteLine($"render-bench: unknown or malformed argument '{args[i]}'. Usage: RenderBench [--frames N (> {BenchRun.WarmupFrames})] [--screenshot FILE]");
            return 2;
    }
}
return BenchRun.Run(frames, screenshot);
