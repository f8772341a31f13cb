/*
 * Times Runtime.Tick over a scene that Setup fills once with objects whose hook is empty, leaving
 * the engine's own overhead as the result.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>The cost of one engine frame over many live objects whose frame hook does nothing.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private Runtime _runtime = null!;
    private string _dataFolder = null!;

    [Params(1000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // The fresh GUID keeps runs apart, so Cleanup can delete the whole folder.
        _dataFolder = Path.Combine(Path.GetTempPath(), "duneglide-bench-" + Guid.NewGuid().ToString("N"));
        _runtime = new Runtime(new RuntimeOptions { DataFolder = _dataFolder, Seed = 1 });
        for (int i = 0; i < Objects; i++)
        {
            new SceneObject("Idle " + i).AddComponent<IdleComponent>();
        }
        // Keeps one-time first-frame work out of the measured frames.
        _runtime.Tick(1f / 60f);
    }

    [Benchmark]
    public void Frame() => _runtime.Tick(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        // Disposed before the delete, since the runtime was given this folder.
        _runtime.Dispose();
        Directory.Delete(_dataFolder, recursive: true);
    }

    private sealed class IdleComponent : Component
    {
        /// <summary>
        /// Work added here would run once per object, 1000 times a frame.
        /// </summary>
        protected override void OnFrame()
        {
        }
    }
}
