using System.Diagnostics;
using System.Globalization;
using Duneglide.Demo;
using Engine;
using Engine.Desktop;

namespace RenderBench;

/// <summary>Measures the demo scene in the game's window, then the plain loop, and prints both.</summary>
internal static class BenchRun
{
    public const int WarmupFrames = 60;
    private const int Width = 1280;
    private const int Height = 720;

    public static int Run(int frames, string? screenshot)
    {
        // Two windows open one after the other; the held connection keeps a virtual display from resetting between them.
        using IDisposable? display = DisplayProbe.Connect(out string? problem);
        if (problem is not null)
        {
            Console.Error.WriteLine($"render-bench: cannot open a window: {problem}.");
            return 1;
        }
        string dataFolder = Path.Combine(Path.GetTempPath(), "duneglide-render-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var demo = MeasureDemo(frames, dataFolder, screenshot, out SceneCensus census);
        double plain = PlainLoop.Measure(census, frames, WarmupFrames, Width, Height);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"render-bench: {Width}x{Height}, {frames - WarmupFrames} measured frames after {WarmupFrames} warm-up frames, uncapped (no vsync, no frame cap)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"render-bench: scene: {census.Spheres} spheres, {census.Cubes} cubes, {census.OtherMeshes} other meshes, {census.Labels} labels"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"render-bench: demo scene in the game window: {demo.Fps:0} frames/s ({1000.0 / demo.Fps:0.000} ms per frame, engine frame included), {demo.BytesPerFrame:0.0} bytes allocated per frame"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"render-bench: plain raylib loop, same primitives: {plain:0} frames/s ({1000.0 / plain:0.000} ms per frame)"));
        try
        {
            Directory.Delete(dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
        return 0;
    }

    private static (double Fps, double BytesPerFrame) MeasureDemo(int frames, string dataFolder, string? screenshot, out SceneCensus census)
    {
        var library = new ContentLibrary(ContentFolder());
        library.RegisterComponentAssembly(typeof(DemoCounter).Assembly);
        using var runtime = new Runtime(new RuntimeOptions { DataFolder = dataFolder, Seed = 1, ScreenWidth = Width, ScreenHeight = Height });
        runtime.Scenes.AddSource(library);
        runtime.Scenes.Load("Demo");
        runtime.FlushPendingLoads();
        runtime.TargetFrameRate = -1;
        runtime.VSyncCount = 0;
        census = SceneCensus.Of(runtime);

        long startTicks = 0, startBytes = 0, endTicks = 0, endBytes = 0;
        int code = DesktopHost.Run(runtime, new WindowOptions
        {
            Width = Width,
            Height = Height,
            Frames = frames,
            ContentFolder = library.RootFolder,
            ScreenshotPath = screenshot,
            AfterFrame = frame =>
            {
                if (frame == WarmupFrames)
                {
                    startTicks = Stopwatch.GetTimestamp();
                    startBytes = GC.GetAllocatedBytesForCurrentThread();
                }
                else if (frame == frames)
                {
                    endTicks = Stopwatch.GetTimestamp();
                    endBytes = GC.GetAllocatedBytesForCurrentThread();
                }
            },
        });
        if (code != 0)
        {
            throw new InvalidOperationException($"The demo run ended with exit code {code}.");
        }
        int measured = frames - WarmupFrames;
        double seconds = (endTicks - startTicks) / (double)Stopwatch.Frequency;
        return (measured / seconds, (endBytes - startBytes) / (double)measured);
    }

    private static string ContentFolder()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside))
        {
            return beside;
        }
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Duneglide.slnx")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }
        throw new DirectoryNotFoundException("No content folder beside the bench or in the repository around the working folder.");
    }
}
