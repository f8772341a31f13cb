using System.Globalization;
using Engine;
using Engine.Desktop;

namespace RenderBench;

/// <summary>
/// Measures the game in its window, played by the scripted player and counted as it goes, then the plain
/// loop drawing as much, in the same process and on the same display, and prints both and their ratio.
/// </summary>
internal static class BenchRun
{
    // Long enough for the runtime to have recompiled the game's hot code (about the first 500 frames run
    // slower while it does); the plain loop, with little managed code, is given the same.
    public const int WarmupFrames = 600;
    public const int Width = 1280;
    public const int Height = 720;

    public static int Run(BenchOptions options)
    {
        // Two windows open one after the other; the held connection keeps a virtual display from resetting between them.
        using IDisposable? display = DisplayProbe.Connect(out string? problem);
        if (problem is not null)
        {
            Console.Error.WriteLine($"render-bench: cannot open a window: {problem}.");
            return 1;
        }
        string dataFolder = Path.Combine(Path.GetTempPath(), "duneglide-render-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dataFolder);
        Log.Configure(Path.Combine(dataFolder, DataFolder.LogFileName), echoToStderr: false);
        try
        {
            var census = new SceneCensus();
            GameRun? game;
            try
            {
                game = GameRun.Measure(options, dataFolder, census);
            }
            catch (ContentException e)
            {
                Console.Error.WriteLine($"render-bench: {e.Message}");
                return 1;
            }
            if (game is null)
            {
                return 1;
            }
            FrameTimes plain = PlainLoop.Measure(census, options.Meshes, options.Frames, WarmupFrames, Width, Height, PlainScreenshot(options.Screenshot), out PlainScene[] scenes);
            Report(options, game, census, scenes, plain);
            return 0;
        }
        finally
        {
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

    private static void Report(BenchOptions options, GameRun game, SceneCensus census, PlainScene[] scenes, FrameTimes plain)
    {
        FrameTimes g = game.Times;
        string clock = options.WallClock ? "the wall clock" : "1/60 s per frame";
        Line($"render-bench: {Width}x{Height}, scene '{options.Scene}' played by the scripted player (seed {options.Seed}), game clock {clock}");
        Line($"render-bench: {g.Count} measured frames after {WarmupFrames} warm-up frames, uncapped (no vsync, no frame cap); {game.RunsEnded} runs ended");
        Line($"render-bench: on screen, mean per frame: {census.Meshes:0.0} meshes ({census.MeshTriangles:0} triangles), {census.Particles:0.0} particles in {census.Emitters:0.0} emitters, {census.Trails:0.0} trails ({census.TrailSegments:0} segments)");
        string meshes = options.Meshes == MeshKind.StandIns ? "cubes and spheres over the game's meshes' boxes" : "the game's own meshes";
        List<ScenePicture> pictures = census.Pictures.Count > 0 ? census.Pictures : [census.Picture];
        Line($"render-bench: plain loop draws ({meshes}) {scenes.Length} pictures in turn, mean per frame: {scenes.Average(s => s.Meshes.Count):0.0} meshes ({scenes.Average(s => s.Triangles):0} triangles), {scenes.Average(s => s.Particles.Count):0.0} particles, {scenes.Average(s => s.Ribbons.Count):0.0} ribbons ({scenes.Average(s => s.RibbonSegments):0} segments), {pictures.Average(p => p.Images.Count):0.0} panels, {pictures.Average(p => p.LabelTexts.Count):0.0} labels");
        Line($"render-bench: {"",-26} {"frames/s",9} {"median ms",10} {"p95 ms",8} {"p99 ms",8} {"max ms",8} {"cpu ms",8}");
        Row("game in its window", g);
        Row("plain raylib loop", plain);
        double ratio = g.FramesPerSecond / plain.FramesPerSecond;
        Line($"render-bench: game / plain = {ratio:0.00}; {game.BytesPerFrame:0.0} bytes allocated per game frame");
    }

    // The plain loop's last frame goes beside the game's, e.g. shot.png and shot-plain.png.
    private static string? PlainScreenshot(string? path) =>
        path is null ? null : Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + "-plain" + Path.GetExtension(path));

    private static void Row(string name, FrameTimes t) =>
        Line($"render-bench: {name,-26} {t.FramesPerSecond,9:0} {t.Percentile(0.5),10:0.000} {t.Percentile(0.95),8:0.000} {t.Percentile(0.99),8:0.000} {t.Max,8:0.000} {t.CpuMsPerFrame,8:0.000}");

    private static void Line(FormattableString text) => Console.WriteLine(text.ToString(CultureInfo.InvariantCulture));
}
