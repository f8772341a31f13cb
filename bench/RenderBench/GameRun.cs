using System.Diagnostics;
using Engine;
using Engine.Desktop;

namespace RenderBench;

/// <summary>
/// The game in its window, uncapped, with the scripted player at the pointer: the length of each frame
/// after the warm-up, and the census taken along the way (its own time is left out of the frame it ran in).
/// </summary>
internal sealed class GameRun
{
    private const int Pictures = 16;

    private GameRun(FrameTimes times, double bytesPerFrame, int runsEnded)
    {
        Times = times;
        BytesPerFrame = bytesPerFrame;
        RunsEnded = runsEnded;
    }

    public FrameTimes Times { get; }

    public double BytesPerFrame { get; }

    public int RunsEnded { get; }

    /// <summary>Runs the game; null (with the reason on stderr) when the scene is missing or the window failed.</summary>
    public static GameRun? Measure(BenchOptions options, string dataFolder, SceneCensus census)
    {
        ContentLibrary library = Duneglide.GameContent.Open(options.ContentFolder);
        using var runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = dataFolder,
            Seed = options.Seed,
            ScreenWidth = BenchRun.Width,
            ScreenHeight = BenchRun.Height,
        });
        runtime.Scenes.AddSource(library);
        if (!runtime.Scenes.HasScene(options.Scene))
        {
            Console.Error.WriteLine($"render-bench: there is no scene named '{options.Scene}' in {library.RootFolder}.");
            return null;
        }
        runtime.Scenes.Load(options.Scene);
        runtime.FlushPendingLoads();

        int frames = options.Frames;
        // Pictures of a few evenly spread frames; the one nearest the averages is redrawn by the plain loop.
        int pictureEvery = Math.Max(1, (frames - BenchRun.WarmupFrames) / Pictures);
        var player = new AutoPlayer(options.Seed);
        var times = new FrameTimes(frames - BenchRun.WarmupFrames);
        long last = 0, censusTicks = 0, censusTotal = 0, censusBytes = 0, startBytes = 0, endBytes = 0;
        int code = DesktopHost.Run(runtime, new WindowOptions
        {
            Width = BenchRun.Width,
            Height = BenchRun.Height,
            Frames = frames,
            ContentFolder = library.RootFolder,
            ScreenshotPath = options.Screenshot,
            FixedFrameTime = options.WallClock ? null : 1f / 60f,
            IgnoreFramePacing = true,
            Input = player,
            AfterFrame = frame =>
            {
                long now = Stopwatch.GetTimestamp();
                if (frame > BenchRun.WarmupFrames)
                {
                    times.Add(now - last - censusTicks);
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    census.Count(runtime);
                    if ((frame - BenchRun.WarmupFrames) % pictureEvery == 0)
                    {
                        census.TakePicture(runtime);
                    }
                    censusBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                }
                if (frame == BenchRun.WarmupFrames)
                {
                    startBytes = GC.GetAllocatedBytesForCurrentThread();
                    times.StartCpu();
                }
                else if (frame == frames)
                {
                    times.StopCpu(censusTotal + Stopwatch.GetTimestamp() - now);
                    endBytes = GC.GetAllocatedBytesForCurrentThread();
                }
                last = now;
                censusTicks = Stopwatch.GetTimestamp() - now;
                if (frame > BenchRun.WarmupFrames)
                {
                    censusTotal += censusTicks;
                }
            },
        });
        census.ChoosePicture();
        if (code != 0)
        {
            Console.Error.WriteLine($"render-bench: the game's window run ended with exit code {code}.");
            return null;
        }
        return new GameRun(times, (endBytes - startBytes - censusBytes) / (double)times.Count, player.RunsEnded);
    }
}
