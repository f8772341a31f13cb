using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace FrameBench;

/// <summary>
/// Runs the game headless and measures what each frame costs: time, bytes allocated (the runtime's
/// own counter), collections by generation and the peak working set. Every frame is timed. The steady-state
/// figures leave out a warm-up (content loading, first-time code paths, and the time in which the runtime
/// recompiles hot code): at least 300 frames, then until no method has been compiled for 600 frames in a row,
/// but never more than a quarter of the run; the figures say which ended it. Two figures take every frame
/// instead: the worst frame after the first second of game time, and the share of frames that allocate
/// nothing after the first minute. Prints a progress line with the working set and the number of scene
/// objects every minute of game time, so long runs show drift.
/// </summary>
internal sealed unsafe class FrameBenchmark : IDisposable
{
    private const int FramesPerReport = 3600;
    private const int MinWarmupFrames = 300;
    private const int QuietCompilerFrames = 600;

    // The worst frame is judged from one second of game time on, allocations from one minute on.
    private const int FirstSecondFrames = 60;
    private const int FirstMinuteFrames = 3600;

    // Memory is judged from this much game time on: the first minutes load and fill caches and pools.
    private const float GrowthFromSeconds = 300f;

    private readonly Runtime _runtime;
    private readonly int _frames;
    private readonly int _maxWarmup;
    private int _warmup;
    private double _warmupSeconds;
    private bool _warmupCapped;
    private int _lastCompileFrame;
    private long? _workingSetAtFiveMinutes;
    private readonly int _gen0AtStart = GC.CollectionCount(0);
    private readonly int _gen1AtStart = GC.CollectionCount(1);
    private readonly int _gen2AtStart = GC.CollectionCount(2);
    private long _mostWorkingSetSince;
    // The per-frame figures live outside the managed heap: an hour's worth is several megabytes, and arrays
    // that big would go to the collector's large-object heap and bring on a full collection of their own.
    private double* _frameMs;
    private double* _frameCpuMs;
    private long* _frameBytes;
    private long _frameBytesSoFar;

    public FrameBenchmark(Runtime runtime, int frames)
    {
        _runtime = runtime;
        _frames = frames;
        _maxWarmup = frames / 4;
        _frameMs = (double*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)frames, sizeof(double));
        _frameBytes = (long*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)frames, sizeof(long));
        _frameCpuMs = (double*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)frames, sizeof(double));
    }

    public void Dispose()
    {
        System.Runtime.InteropServices.NativeMemory.Free(_frameMs);
        System.Runtime.InteropServices.NativeMemory.Free(_frameBytes);
        System.Runtime.InteropServices.NativeMemory.Free(_frameCpuMs);
        _frameCpuMs = null;
        _frameMs = null;
        _frameBytes = null;
    }

    /// <summary>Runs and prints the figures; false when they could not also be written to <paramref name="jsonPath"/>.</summary>
    public bool Run(string? jsonPath)
    {
        using var process = Process.GetCurrentProcess();
        long runStart = Stopwatch.GetTimestamp();
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        double ticksToMs = 1000.0 / Stopwatch.Frequency;
        int gen0 = 0, gen1 = 0, gen2 = 0;
        long peakWorkingSet = 0;
        bool warming = true;
        for (int i = 0; i < _frames; i++)
        {
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            long cpuStart = ThreadCpu.Nanoseconds();
            long start = Stopwatch.GetTimestamp();
            _runtime.Tick(HeadlessHost.FrameTime);
            long end = Stopwatch.GetTimestamp();
            _frameCpuMs[i] = (ThreadCpu.Nanoseconds() - cpuStart) / 1e6;
            _frameBytes[i] = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            _frameBytesSoFar += _frameBytes[i];
            _frameMs[i] = (end - start) * ticksToMs;
            int frame = i + 1;
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();

            if (now != compiled)
            {
                // The runtime is still compiling (or recompiling hot methods at a higher tier).
                compiled = now;
                _lastCompileFrame = frame;
            }
            if (warming)
            {
                bool quiet = frame >= MinWarmupFrames && frame - _lastCompileFrame >= QuietCompilerFrames;
                if (quiet || frame >= _maxWarmup)
                {
                    warming = false;
                    _warmup = frame;
                    _warmupCapped = !quiet;
                    _warmupSeconds = Stopwatch.GetElapsedTime(runStart).TotalSeconds;
                    gen0 = GC.CollectionCount(0);
                    gen1 = GC.CollectionCount(1);
                    gen2 = GC.CollectionCount(2);
                }
            }
            if (frame % FramesPerReport == 0 || frame == _frames)
            {
                Report(process, frame, warmingUp: warming);
                if (!warming)
                {
                    long peak = ProcessMemory.Resident().Peak;
                    peakWorkingSet = Math.Max(peakWorkingSet, peak >= 0 ? peak : process.PeakWorkingSet64);
                }
            }
        }
        var figures = Summarise(GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2, peakWorkingSet);
        Print(figures);
        if (jsonPath is null)
        {
            return true;
        }
        try
        {
            File.WriteAllText(jsonPath, ToJson(figures) + "\n", new UTF8Encoding(false));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The figures are printed above, so the run is not lost with the file.
            Console.Error.WriteLine($"duneglide: the figures could not be written to \"{jsonPath}\" ({e.Message}).");
            return false;
        }
    }

    // The figures are numbers, flags and words; written by hand, so the build compiled ahead of time needs no
    // serializer code made at run time.
    private static string ToJson(SortedDictionary<string, object> figures)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            foreach (var (name, value) in figures)
            {
                switch (value)
                {
                    case null:
                        json.WriteNull(name);
                        break;
                    case bool b:
                        json.WriteBoolean(name, b);
                        break;
                    case int i:
                        json.WriteNumber(name, i);
                        break;
                    case long l:
                        json.WriteNumber(name, l);
                        break;
                    case float f:
                        json.WriteNumber(name, f);
                        break;
                    case double d:
                        json.WriteNumber(name, d);
                        break;
                    default:
                        json.WriteString(name, Convert.ToString(value, CultureInfo.InvariantCulture));
                        break;
                }
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    // One progress line; also notes the working set at five minutes of game time and the most it reached since.
    private void Report(Process process, int frame, bool warmingUp)
    {
        // Read with no save in flight: at the game's own pace a run's end is saved in a few milliseconds every few
        // seconds, but this runs a hundred times faster, so the saving thread is nearly always busy and a reading
        // would catch a replay's compressor buffers (several megabytes, freed when it is done) more often than not.
        _runtime.Recorder.WaitForSave();
        _runtime.Settings.WaitForWrite();
        var (workingSet, _, anonymous, file) = ProcessMemory.Resident();
        if (workingSet < 0)
        {
            process.Refresh();
            workingSet = process.WorkingSet64;
        }
        if (_runtime.Now >= GrowthFromSeconds - 0.5f)
        {
            _workingSetAtFiveMinutes ??= workingSet;
            _mostWorkingSetSince = Math.Max(_mostWorkingSetSince, workingSet);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench: frame {frame}{(warmingUp ? " (warm-up)" : "")}, game time {_runtime.Now:0} s, working set {workingSet / 1048576.0:0.0} MB, managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MB ({CommittedAtLastCollection()}), methods compiled {System.Runtime.JitInfo.GetCompiledMethodCount()}, collections {GC.CollectionCount(0) - _gen0AtStart}/{GC.CollectionCount(1) - _gen1AtStart}/{GC.CollectionCount(2) - _gen2AtStart}, scene objects {_runtime.CountSceneObjects()}"));
        // Where the rest of the memory is: the managed heap of every thread (the thread that saves replays
        // included; the game's own frames apart from this benchmark's lines), what the collector keeps besides
        // live objects, the native allocator, and the replay recording.
        var (nativeInUse, nativeFree) = ProcessMemory.NativeAllocator();
        var gc = GC.GetGCMemoryInfo();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench:   memory: resident anonymous {Mb(anonymous)} MB, file-backed {Mb(file)} MB; allocated by all threads {Mb(GC.GetTotalAllocatedBytes())} MB (the game's frames {Mb(_frameBytesSoFar)} MB); at the last collection heap {Mb(gc.HeapSizeBytes)} MB, fragmented {Mb(gc.FragmentedBytes)} MB, committed {Mb(gc.TotalCommittedBytes)} MB; native allocator in use {Mb(nativeInUse)} MB, held free {Mb(nativeFree)} MB; replay frames {_runtime.Recorder.FrameBytes / 1024.0:0.0} KB in {_runtime.Recorder.FrameBufferBytes / 1024.0:0.0} KB"));
    }

    private static string Mb(long bytes) => bytes < 0 ? "?" : (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture);

    // What the collector had committed when it last ran; it keeps no such figure before its first collection.
    private static string CommittedAtLastCollection()
    {
        var info = GC.GetGCMemoryInfo();
        return info.Index == 0
            ? "no collection yet"
            : string.Create(CultureInfo.InvariantCulture, $"{info.TotalCommittedBytes / 1048576.0:0.0} MB committed at the last collection");
    }

    private SortedDictionary<string, object> Summarise(int gen0, int gen1, int gen2, long peakWorkingSet)
    {
        // Figures over every frame first, while the frames are still in order.
        int afterFirstSecond = Math.Min(FirstSecondFrames, _frames);
        double worstAfterFirstSecond = 0;
        int worstFrame = 0, framesOver2Ms = 0;
        double worstCpuAfterFirstSecond = 0;
        int worstCpuFrame = 0, cpuFramesOver2Ms = 0;
        for (int i = afterFirstSecond; i < _frames; i++)
        {
            if (_frameCpuMs[i] > worstCpuAfterFirstSecond)
            {
                worstCpuAfterFirstSecond = _frameCpuMs[i];
                worstCpuFrame = i + 1;
            }
            if (_frameCpuMs[i] > 2.0)
            {
                cpuFramesOver2Ms++;
            }
            if (_frameMs[i] > worstAfterFirstSecond)
            {
                worstAfterFirstSecond = _frameMs[i];
                worstFrame = i + 1;
            }
            if (_frameMs[i] > 2.0)
            {
                framesOver2Ms++;
            }
        }
        int afterFirstMinute = Math.Min(FirstMinuteFrames, _frames);
        int zeroAfterFirstMinute = 0;
        long worstBytesAfterFirstMinute = 0;
        for (int i = afterFirstMinute; i < _frames; i++)
        {
            if (_frameBytes[i] == 0)
            {
                zeroAfterFirstMinute++;
            }
            worstBytesAfterFirstMinute = Math.Max(worstBytesAfterFirstMinute, _frameBytes[i]);
        }
        int framesAfterFirstMinute = _frames - afterFirstMinute;

        // The steady state: the frames after the warm-up, sorted in place.
        int measured = _frames - _warmup;
        var sorted = new Span<double>(_frameMs + _warmup, measured);
        sorted.Sort();
        var sortedBytes = new Span<long>(_frameBytes + _warmup, measured);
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
            ["warmup_ended_by"] = _warmupCapped ? "quarter-of-run cap" : "quiet compiler",
            ["last_method_compiled_at_frame"] = _lastCompileFrame,
            ["max_ms_after_first_second"] = Round(worstAfterFirstSecond),
            ["max_ms_after_first_second_at_frame"] = worstFrame,
            ["frames_over_2_ms_after_first_second"] = framesOver2Ms,
            ["max_cpu_ms_after_first_second"] = ThreadCpu.Available ? Round(worstCpuAfterFirstSecond) : -1,
            ["max_cpu_ms_after_first_second_at_frame"] = worstCpuFrame,
            ["frames_over_2_cpu_ms_after_first_second"] = cpuFramesOver2Ms,
            ["median_ms"] = Round(Percentile(sorted, 0.50)),
            ["p95_ms"] = Round(Percentile(sorted, 0.95)),
            ["p99_ms"] = Round(Percentile(sorted, 0.99)),
            ["max_ms"] = Round(sorted[^1]),
            ["alloc_bytes_per_frame_mean"] = Math.Round(sumBytes / measured, 1),
            ["alloc_bytes_per_frame_max"] = maxBytes,
            ["alloc_bytes_per_frame_median"] = sortedBytes[sortedBytes.Length / 2],
            ["frames_allocating_nothing_percent"] = Math.Round(100.0 * zeroFrames / measured, 1),
            ["zero_alloc_share_after_first_minute"] = framesAfterFirstMinute > 0 ? Math.Round((double)zeroAfterFirstMinute / framesAfterFirstMinute, 6) : 1.0,
            ["frames_allocating_after_first_minute"] = framesAfterFirstMinute - zeroAfterFirstMinute,
            ["alloc_bytes_per_frame_max_after_first_minute"] = worstBytesAfterFirstMinute,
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
            $"bench: {figures["frames"]} frames ({figures["warmup_frames"]} warm-up frames, {figures["warmup_seconds"]} s, ended by the {figures["warmup_ended_by"]}, left out of the steady figures); frame ms median {figures["median_ms"]}, p95 {figures["p95_ms"]}, p99 {figures["p99_ms"]}, max {figures["max_ms"]}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench: every frame after the first second: max {figures["max_ms_after_first_second"]} ms (frame {figures["max_ms_after_first_second_at_frame"]}), {figures["frames_over_2_ms_after_first_second"]} over 2 ms; on the game's thread's own CPU time max {figures["max_cpu_ms_after_first_second"]} ms (frame {figures["max_cpu_ms_after_first_second_at_frame"]}), {figures["frames_over_2_cpu_ms_after_first_second"]} over 2 ms; last method compiled at frame {figures["last_method_compiled_at_frame"]}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench: allocated bytes per frame mean {figures["alloc_bytes_per_frame_mean"]}, median {figures["alloc_bytes_per_frame_median"]}, max {figures["alloc_bytes_per_frame_max"]} ({figures["frames_allocating_nothing_percent"]} % of frames allocate nothing); collections gen0 {figures["gc_gen0"]}, gen1 {figures["gc_gen1"]}, gen2 {figures["gc_gen2"]} (whole run {figures["gc_gen0_whole_run"]}, {figures["gc_gen1_whole_run"]}, {figures["gc_gen2_whole_run"]}); peak working set {figures["peak_working_set_mb"]} MB"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench: after the first minute {figures["zero_alloc_share_after_first_minute"]} of the frames allocate nothing ({figures["frames_allocating_after_first_minute"]} allocate, at most {figures["alloc_bytes_per_frame_max_after_first_minute"]} bytes)"));
        if (figures.TryGetValue("working_set_growth_after_5_min_mb", out object? growth))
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
