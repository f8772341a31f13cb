using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// The cost of one frame of the game scene on the headless host while the autoplay bot plays it: runs
/// start, the road follows the pointer, chunks stream in, runs end and the world resets.
/// </summary>
[MemoryDiagnoser]
public class GameFrameBenchmarks
{
    private const float FrameTime = 1f / 60f;
    private const int WarmUpFrames = 600;

    private Runtime _runtime = null!;
    private string _dataFolder = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dataFolder = Path.Combine(Path.GetTempPath(), "duneglide-game-bench-" + Guid.NewGuid().ToString("N"));
        _runtime = new Runtime(new RuntimeOptions { DataFolder = _dataFolder, Seed = 1 });
        _runtime.Input.Source = new AutoPlayer(1);
        _runtime.Scenes.AddSource(Duneglide.GameContent.Open(FindContent()));
        _runtime.Scenes.Load("SampleScene");
        _runtime.FlushPendingLoads();
        for (int i = 0; i < WarmUpFrames; i++)
        {
            _runtime.Tick(FrameTime);
        }
    }

    [Benchmark]
    public void AutoplayFrame() => _runtime.Tick(FrameTime);

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        GameManager.Instance = null;
        Directory.Delete(_dataFolder, recursive: true);
    }

    private static string FindContent([CallerFilePath] string source = "")
    {
        foreach (string start in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(source) ?? "" })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Duneglide.slnx")))
                {
                    return Path.Combine(dir.FullName, "content");
                }
            }
        }
        throw new InvalidOperationException("No Duneglide.slnx above the benchmark; it needs the repository's content.");
    }
}
