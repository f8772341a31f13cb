/*
 * Takes a benchmark from parsed options to a printed report and an exit code. Run opens the
 * display, hands over to FloorParts when that mode is asked for, and otherwise lets
 * PairedRun.Measure do the timing with a temporary data folder for the log. The Figures
 * constructor then derives the ratios and percentiles once, so Report on the console and ToJson in
 * the file give the same numbers. The log has to be configured before measuring and closed before
 * the folder is deleted, which the finally block does on failing paths too.
 */
using System.Globalization;
using System.Text;
using Desktop;
using Engine;

namespace RenderBench;

/// <summary>
/// Measures the game in its window, played by the scripted player, taking turns in short slices with the
/// plain loop drawing as much and with the empty window, and prints the figures of each and their ratios
/// (medians over the pairs, with their spread); <c>--json</c> writes them too.
/// </summary>
internal static class BenchRun
{
    /// <summary>
    /// Returns the exit code: 0 when the figures were delivered, 1 when the window, the content,
    /// the measurement or the JSON write failed, and 2 when the JSON path names a folder that does
    /// not exist. The display connection is held until this method returns.
    /// </summary>
    public static int Run(BenchOptions options)
    {
        using IDisposable? display = DisplayProbe.Connect(out string? problem);
        if (problem is not null)
        {
            Console.Error.WriteLine($"render-bench: cannot open a window: {problem}.");
            return 1;
        }
        // This mode leaves before the JSON check and before the data folder and log exist, so it
        // neither writes a JSON file nor has anything to clean up here.
        if (options.FloorParts)
        {
            return FloorParts.Run(options);
        }
        // Checked before measuring, so a mistyped path fails at once and not after a long run.
        // GetFullPath comes first because a bare "out.json" has an empty directory name; made
        // absolute, it resolves to the working folder.
        if (options.Json is { } json && !Directory.Exists(Path.GetDirectoryName(Path.GetFullPath(json))))
        {
            Console.Error.WriteLine($"render-bench: the folder for the JSON file '{json}' does not exist.");
            return 2;
        }
        // The process id in the name keeps two benches running at the same time out of each
        // other's folder, which matters because the whole folder is deleted at the end.
        string dataFolder = Path.Combine(Path.GetTempPath(), "duneglide-render-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dataFolder);
        Log.Configure(Path.Combine(dataFolder, DataFolder.LogFileName), echoToStderr: false);
        try
        {
            PairedRun? run;
            try
            {
                run = PairedRun.Measure(options, dataFolder);
            }
            catch (ContentException e)
            {
                Console.Error.WriteLine($"render-bench: {e.Message}");
                return 1;
            }
            // No message is printed here for a null run; it just ends with the failure code, after
            // the finally block has cleaned up.
            if (run is null)
            {
                return 1;
            }
            var figures = new Figures(run, options);
            // The report is printed before the file is written, so a failed write below still
            // leaves the figures on the console, although the exit code becomes 1.
            Report(options, run, figures);
            if (options.Json is { } path)
            {
                try
                {
                    File.WriteAllText(path, figures.ToJson());
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"render-bench: could not write '{path}': {e.Message}");
                    return 1;
                }
            }
            return 0;
        }
        finally
        {
            // The log file lies inside the folder deleted next, and an open file can block that
            // deletion on some systems. An IOException from the delete is swallowed, so a leftover
            // temporary folder does not change the exit code.
            Log.Close();
            try
            {
                Directory.Delete(dataFolder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void Report(BenchOptions options, PairedRun run, Figures f)
    {
        SceneCensus census = run.Census;
        string clock = options.WallClock ? "the wall clock" : "1/60 s per frame";
        string pacing = options.Paced ? "held at the game's own frame rate" : "uncapped (no vsync, no frame cap)";
        Line($"render-bench: {options.Width}x{options.Height}, scene '{options.Scene}' played by the scripted player (seed {options.Seed}), game clock {clock}, {pacing}");
        Line($"render-bench: {PairedRun.WarmupFrames} warm-up frames, then {options.Pairs} {(options.Paced ? "slices" : "pairs of slices")} of {options.Slice} frames; {run.RunsEnded} runs ended; load average {f.Load}; rasteriser threads {f.RasteriserThreads}");
        // A paced run measures the game alone, so the census and plain loop lines are left out.
        // Average throws on an empty sequence, so an unpaced run must bring at least one scene and
        // one plain picture.
        if (!options.Paced)
        {
            Line($"render-bench: on screen, mean per frame: {census.Meshes:0.0} meshes ({census.MeshTriangles:0} triangles), {census.Particles:0.0} particles in {census.Emitters:0.0} emitters, {census.Trails:0.0} trails ({census.TrailSegments:0} segments)");
            string meshes = options.Meshes == MeshKind.StandIns ? "cubes and spheres over the game's meshes' boxes" : "the game's own meshes";
            PlainScene[] scenes = run.Scenes;
            Line($"render-bench: plain loop draws ({meshes}) {scenes.Length} pictures in turn, mean per frame: {scenes.Average(s => s.Meshes.Count):0.0} meshes ({scenes.Average(s => s.Triangles):0} triangles), {scenes.Average(s => s.Particles.Count):0.0} particles, {scenes.Average(s => s.Ribbons.Count):0.0} ribbons ({scenes.Average(s => s.RibbonSegments):0} segments), {run.PlainPictures.Average(p => p.Images.Count):0.0} panels, {run.PlainPictures.Average(p => p.LabelTexts.Count):0.0} labels");
        }
        // The column widths (22, 8, 8, 8, 13, 6) are repeated in Row; change them in both places
        // or the table no longer lines up.
        Line($"render-bench: {"frames/s per slice",-22} {"median",8} {"p10",8} {"p90",8} {"cpu ms/frame",13} {"cores",6}");
        Row("game in its window", run.Game);
        if (!options.Paced)
        {
            Row("plain raylib loop", run.Plain);
            Row("empty window (floor)", run.Floor);
            Line($"render-bench: game / plain, per pair: median {f.RatioMedian:0.00}, p10 {f.RatioP10:0.00}, p90 {f.RatioP90:0.00}; above the floor: median {f.AboveFloorMedian:0.00}, p10 {f.AboveFloorP10:0.00}, p90 {f.AboveFloorP90:0.00}");
        }
        Line($"render-bench: game frame ms: median {f.GameFrameMedian:0.000}, p99 {f.GameFrameP99:0.000}, max {f.GameFrameMax:0.000}; {run.BytesPerGameFrame:0.0} bytes allocated per game frame");
    }

    /// <summary>
    /// The p10 column is the slow end of the slices and p90 the fast end, since the values are
    /// frames per second and not frame times.
    /// </summary>
    private static void Row(string name, Slices s) =>
        Line($"render-bench: {name,-22} {s.MedianFps,8:0} {s.FpsAt(0.1),8:0} {s.FpsAt(0.9),8:0} {s.CpuMsPerFrame,13:0.00} {s.Cores,6:0.00}");

    /// <summary>
    /// Taking a FormattableString delays the formatting until here, where the invariant culture is
    /// applied. With a plain string parameter the callers' numbers would be formatted in the
    /// current culture, for example with decimal commas.
    /// </summary>
    private static void Line(FormattableString text) => Console.WriteLine(text.ToString(CultureInfo.InvariantCulture));

    /// <summary>The figures the report and the JSON file give.</summary>
    private sealed class Figures
    {
        private readonly PairedRun _run;
        private readonly BenchOptions _options;

        /// <summary>
        /// Computes each statistic up front from the finished run; the run and options are kept
        /// because ToJson also writes values straight from them.
        /// </summary>
        public Figures(PairedRun run, BenchOptions options)
        {
            _run = run;
            _options = options;
            var ratios = new List<double>();
            var above = new List<double>();
            // Slices are paired by index, so the loop stops at the shortest of the three lists. If
            // there are no plain or floor slices, both ratio lists stay empty.
            for (int i = 0; i < Math.Min(run.Game.Count, Math.Min(run.Plain.Count, run.Floor.Count)); i++)
            {
                double game = run.Game[i], plain = run.Plain[i], floor = run.Floor[i];
                // A ratio of frame rates: above 1 the game is faster than the plain loop, below 1
                // slower.
                ratios.Add(game / plain);
                // Frame time above the empty window's: what drawing the picture costs on top of showing a frame.
                double gameAbove = 1000.0 / game - 1000.0 / floor, plainAbove = 1000.0 / plain - 1000.0 / floor;
                // Plain time goes over game time so that this ratio reads in the same direction as
                // the frame rate ratio. With game 250, plain 500 and floor 1000 frames/s, the
                // frames take 4, 2 and 1 ms, so the plain ratio is 0.5 and this one is 1/3 = 0.33.
                // When either loop is no slower than the empty window the quotient would be
                // meaningless or divide by zero, hence NaN.
                above.Add(gameAbove > 0 && plainAbove > 0 ? plainAbove / gameAbove : double.NaN);
            }
            RatioMedian = Stats.Percentile(ratios, 0.5);
            RatioP10 = Stats.Percentile(ratios, 0.1);
            RatioP90 = Stats.Percentile(ratios, 0.9);
            AboveFloorMedian = Stats.Percentile(above, 0.5);
            AboveFloorP10 = Stats.Percentile(above, 0.1);
            AboveFloorP90 = Stats.Percentile(above, 0.9);
            GameFrameMedian = Stats.Percentile(run.GameFrameMs, 0.5);
            GameFrameP99 = Stats.Percentile(run.GameFrameMs, 0.99);
            // Max throws on an empty list, so a run without frame times gives NaN, which the JSON
            // writes as null.
            GameFrameMax = run.GameFrameMs.Count == 0 ? double.NaN : run.GameFrameMs.Max();
            Load = ReadLoad();
            RasteriserThreads = Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? $"default ({Environment.ProcessorCount} cores)";
        }

        public double RatioMedian { get; }

        public double RatioP10 { get; }

        public double RatioP90 { get; }

        public double AboveFloorMedian { get; }

        public double AboveFloorP10 { get; }

        public double AboveFloorP90 { get; }

        public double GameFrameMedian { get; }

        public double GameFrameP99 { get; }

        public double GameFrameMax { get; }

        public string Load { get; }

        public string RasteriserThreads { get; }

        /// <summary>
        /// Builds the JSON by hand: every entry ends in a comma and a newline, and the last pair is
        /// trimmed off at the end. A new entry must keep that ending, or the trim would cut into
        /// its value.
        /// </summary>
        public string ToJson()
        {
            var o = new StringBuilder("{\n");
            // JSON has no NaN or infinity, so those become null. Finite values keep at most four
            // decimals: 0.123456 is written as 0.1235 and 2.0 as 2.
            void Num(string key, double value) =>
                o.Append(CultureInfo.InvariantCulture, $"  \"{key}\": {(double.IsFinite(value) ? value.ToString("0.####", CultureInfo.InvariantCulture) : "null")},\n");
            // Backslashes are doubled before quotes are escaped; in the reverse order the
            // backslash added for each quote would itself be doubled and the string would end
            // early.
            void Text(string key, string value) =>
                o.Append(CultureInfo.InvariantCulture, $"  \"{key}\": \"{value.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal)}\",\n");
            Num("width", _options.Width);
            Num("height", _options.Height);
            Text("scene", _options.Scene);
            Num("seed", _options.Seed);
            o.Append(CultureInfo.InvariantCulture, $"  \"paced\": {(_options.Paced ? "true" : "false")},\n");
            // Counts the game slices really recorded, not the number requested in the options.
            Num("pairs", _run.Game.Count);
            Num("slice_frames", _options.Slice);
            Num("warmup_frames", PairedRun.WarmupFrames);
            Num("paired_ratio_median", RatioMedian);
            Num("paired_ratio_p10", RatioP10);
            Num("paired_ratio_p90", RatioP90);
            Num("above_floor_ratio_median", AboveFloorMedian);
            Num("above_floor_ratio_p10", AboveFloorP10);
            Num("above_floor_ratio_p90", AboveFloorP90);
            Num("game_fps_median", _run.Game.MedianFps);
            Num("game_fps_p10", _run.Game.FpsAt(0.1));
            Num("game_fps_p90", _run.Game.FpsAt(0.9));
            Num("plain_fps_median", _run.Plain.MedianFps);
            Num("floor_fps_median", _run.Floor.MedianFps);
            Num("game_cpu_ms_per_frame", _run.Game.CpuMsPerFrame);
            Num("plain_cpu_ms_per_frame", _run.Plain.CpuMsPerFrame);
            Num("floor_cpu_ms_per_frame", _run.Floor.CpuMsPerFrame);
            Num("game_cores", _run.Game.Cores);
            Num("game_frame_ms_median", GameFrameMedian);
            Num("game_frame_ms_p99", GameFrameP99);
            Num("game_frame_ms_max", GameFrameMax);
            Num("bytes_per_game_frame", _run.BytesPerGameFrame);
            Num("runs_ended", _run.RunsEnded);
            Text("rasteriser_threads", RasteriserThreads);
            Text("load_average", Load);
            // Removes the comma and newline left by the last entry, as JSON does not allow a
            // trailing comma.
            o.Length -= 2;
            o.Append("\n}\n");
            return o.ToString();
        }

        /// <summary>
        /// Keeps the first three fields, the 1, 5 and 15 minute averages: "0.50 0.40 0.30 1/200
        /// 1234" becomes "0.50 0.40 0.30". On a system without this file the read throws an
        /// IOException and the report says "unknown".
        /// </summary>
        private static string ReadLoad()
        {
            try
            {
                string[] parts = File.ReadAllText("/proc/loadavg").Split(' ');
                return string.Join(' ', parts.Take(3));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return "unknown";
            }
        }
    }
}
