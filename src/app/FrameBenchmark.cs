using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace Duneglide;

/// <summary>
/// Runs the game headless and measures what each frame costs: time, bytes allocated (the runtime's
/// own counter), collections by generation and the peak working set. The first frames (content
/// loading, first-time code paths, and the seconds in which the runtime recompiles hot code with what it
/// has learnt) are run but left out of the figures, which describe the steady state: at least 300 frames
/// and three seconds, and until no method has been compiled for a second, but never more than a quarter of
/// the run. Prints a progress line with the
/// working set and the number of scene objects every minute of game time, so long runs show drift.
/// </summary>
internal sealed unsafe class FrameBenchmark : IDisposable
{
    private const int FramesPerReport = 3600;
    private const int MinWarmupFrames = 300;
    private const double WarmupSeconds = 3.0;
    private const double QuietJitSeconds = 1.0;

    // Memory is judged from this much game time on: the first minutes load and fill caches and pools.
    private const float GrowthFromSeconds = 300f;

    private readonly Runtime _runtime;
    private readonly int _frames;
    private readonly int _maxWarmup;
    private int _warmup;
    private double _warmupSeconds;
    private long? _workingSetAtFiveMinutes;
    private readonly int _gen0AtStart = GC.CollectionCount(0);
    private readonly int _gen1AtStart = GC.CollectionCount(1);
    private readonly int _gen2AtStart = GC.CollectionCount(2);
    private long _mostWorkingSetSince;
    // The per-frame figures live outside the managed heap: an hour's worth is several megabytes, and arrays
    // that big would go to the collector's large-object heap and bring on a full collection of their own.
    private double* _frameMs;
    private long* _frameBytes;

    public FrameBenchmark(Runtime runtime, int frames)
    {
        _runtime = runtime;
        _frames = frames;
        _maxWarmup = frames / 4;
        _frameMs = (double*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)frames, sizeof(double));
        _frameBytes = (long*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)frames, sizeof(long));
    }

    public void Dispose()
    {
        System.Runtime.InteropServices.NativeMemory.Free(_frameMs);
        System.Runtime.InteropServices.NativeMemory.Free(_frameBytes);
        _frameMs = null;
        _frameBytes = null;
    }

    public void Run(string? jsonPath)
    {
        using var process = Process.GetCurrentProcess();
        long warmupStart = Stopwatch.GetTimestamp();
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        long lastCompile = warmupStart;
        while (_warmup < _maxWarmup &&
            (_warmup < MinWarmupFrames || Stopwatch.GetElapsedTime(warmupStart).TotalSeconds < WarmupSeconds ||
             Stopwatch.GetElapsedTime(lastCompile).TotalSeconds < QuietJitSeconds))
        {
            _runtime.Tick(HeadlessHost.FrameTime);
            _warmup++;
            if (_warmup % FramesPerReport == 0)
            {
                Report(process, _warmup, warmingUp: true);
            }
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled)
            {
                // The runtime is still compiling (or recompiling hot methods at a higher tier).
                compiled = now;
                lastCompile = Stopwatch.GetTimestamp();
            }
        }
        _warmupSeconds = Stopwatch.GetElapsedTime(warmupStart).TotalSeconds;
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        long peakWorkingSet = 0;
        double ticksToMs = 1000.0 / Stopwatch.Frequency;
        int measured = _frames - _warmup;
        for (int i = 0; i < measured; i++)
        {
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            _runtime.Tick(HeadlessHost.FrameTime);
            long end = Stopwatch.GetTimestamp();
            _frameBytes[i] = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            _frameMs[i] = (end - start) * ticksToMs;
            int frame = _warmup + i + 1;
            if (frame % FramesPerReport == 0 || frame == _frames)
            {
                Report(process, frame, warmingUp: false);
                peakWorkingSet = Math.Max(peakWorkingSet, process.PeakWorkingSet64);
            }
        }
        var figures = Summarise(measured, GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2, peakWorkingSet);
        Print(figures);
        if (jsonPath is not null)
        {
            File.WriteAllText(jsonPath, JsonSerializer.Serialize(figures, new JsonSerializerOptions { WriteIndented = true }) + "\n", new UTF8Encoding(false));
        }
    }

    // One progress line; also notes the working set at five minutes of game time and the most it reached since.
    private void Report(Process process, int frame, bool warmingUp)
    {
        process.Refresh();
        long workingSet = process.WorkingSet64;
        if (_runtime.Now >= GrowthFromSeconds - 0.5f)
        {
            _workingSetAtFiveMinutes ??= workingSet;
            _mostWorkingSetSince = Math.Max(_mostWorkingSetSince, workingSet);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench: frame {frame}{(warmingUp ? " (warm-up)" : "")}, game time {_runtime.Now:0} s, working set {workingSet / 1048576.0:0.0} MB, managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MB ({GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0} MB committed), methods compiled {System.Runtime.JitInfo.GetCompiledMethodCount()}, collections {GC.CollectionCount(0) - _gen0AtStart}/{GC.CollectionCount(1) - _gen1AtStart}/{GC.CollectionCount(2) - _gen2AtStart}, scene objects {_runtime.CountSceneObjects()}"));
    }

    private SortedDictionary<string, object> Summarise(int measured, int gen0, int gen1, int gen2, long peakWorkingSet)
    {
        // Sorted in place: the order of the frames is not needed after this.
        var sorted = new Span<double>(_frameMs, measured);
        sorted.Sort();
        var sortedBytes = new Span<long>(_frameBytes, measured);
        sortedBytes.Sort();
        long maxBytes = sortedBytes[^1];
        double sumBytes = 0;
        int zeroFrames = 0;
        foreach (long b in sortedBytes)
        {
            sumBytes += b;
            if (b == 0)
            {
                zeroFrames++;
            }
        }
        var figures = new SortedDictionary<string, object>(StringComparer.Ordinal)
        {
            ["frames"] = _frames,
            ["warmup_frames"] = _warmup,
            ["warmup_seconds"] = Math.Round(_warmupSeconds, 1),
            ["median_ms"] = Round(Percentile(sorted, 0.50)),
            ["p95_ms"] = Round(Percentile(sorted, 0.95)),
            ["p99_ms"] = Round(Percentile(sorted, 0.99)),
            ["max_ms"] = Round(sorted[^1]),
            ["alloc_bytes_per_frame_mean"] = Math.Round(sumBytes / measured, 1),
            ["alloc_bytes_per_frame_max"] = maxBytes,
            ["alloc_bytes_per_frame_median"] = sortedBytes[sortedBytes.Length / 2],
            ["frames_allocating_nothing_percent"] = Math.Round(100.0 * zeroFrames / measured, 1),
            ["gc_gen0"] = gen0,
            ["gc_gen1"] = gen1,
            ["gc_gen2"] = gen2,
            ["peak_working_set_mb"] = Math.Round(peakWorkingSet / 1048576.0, 1),
            ["scene_objects_end"] = _runtime.CountSceneObjects(),
            ["gc_gen0_whole_run"] = GC.CollectionCount(0) - _gen0AtStart,
            ["gc_gen1_whole_run"] = GC.CollectionCount(1) - _gen1AtStart,
            ["gc_gen2_whole_run"] = GC.CollectionCount(2) - _gen2AtStart,
        };
        if (_workingSetAtFiveMinutes is long atFive)
        {
            figures["working_set_at_5_min_mb"] = Math.Round(atFive / 1048576.0, 1);
            figures["working_set_growth_after_5_min_mb"] = Math.Round((_mostWorkingSetSince - atFive) / 1048576.0, 1);
        }
        return figures;
    }

    private static void Print(SortedDictionary<string, object> figures)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench: {figures["frames"]} frames ({figures["warmup_frames"]} warm-up frames, {figures["warmup_seconds"]} s, left out); frame ms median {figures["median_ms"]}, p95 {figures["p95_ms"]}, p99 {figures["p99_ms"]}, max {figures["max_ms"]}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench: allocated bytes per frame mean {figures["alloc_bytes_per_frame_mean"]}, median {figures["alloc_bytes_per_frame_median"]}, max {figures["alloc_bytes_per_frame_max"]} ({figures["frames_allocating_nothing_percent"]} % of frames allocate nothing); collections gen0 {figures["gc_gen0"]}, gen1 {figures["gc_gen1"]}, gen2 {figures["gc_gen2"]} (whole run {figures["gc_gen0_whole_run"]}, {figures["gc_gen1_whole_run"]}, {figures["gc_gen2_whole_run"]}); peak working set {figures["peak_working_set_mb"]} MB"));
        if (figures.TryGetValue("working_set_growth_after_5_min_mb", out var growth))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bench: working set {figures["working_set_at_5_min_mb"]} MB at five minutes of game time, at most {growth} MB more after"));
        }
    }

    private static double Percentile(ReadOnlySpan<double> sorted, double p)
    {
        int index = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }

    private static double Round(double ms) => Math.Round(ms, 4);
}
