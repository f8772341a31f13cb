using System.Diagnostics;
using Desktop;
using Engine;

namespace RenderBench;

/// <summary>
/// The game in its window with the scripted player at the pointer, taking turns in one window with the
/// plain loop and the empty window: after the warm-up and the census' pictures, each pair is a slice of
/// game frames followed by a slice of the plain loop and one of the empty window (their order alternating
/// from pair to pair), so that whatever else the machine is doing falls on all three alike.
/// </summary>
internal sealed class PairedRun
{
    // Long enough for the runtime to have recompiled the game's hot code (about the first 500 frames run
    // slower while it does).
    public const int WarmupFrames = 600;
    private const int Pictures = 16;
    private const int PictureEvery = 60;

    private readonly BenchOptions _options;
    private readonly SceneCensus _census;
    private readonly Process _process = Process.GetCurrentProcess();
    private readonly List<double> _gameFrameMs = new();
    private PlainLoop? _plain;
    private long _sliceStart;
    private TimeSpan _sliceCpu;
    private long _lastShown;
    private long _bytesAtSliceStart;
    private long _gameBytes;
    private int _slicesDone;

    private PairedRun(BenchOptions options, SceneCensus census)
    {
        _options = options;
        _census = census;
    }

    public Slices Game { get; } = new();

    public Slices Plain { get; } = new();

    public Slices Floor { get; } = new();

    /// <summary>The plain loop's scenes, for the report; empty when paced.</summary>
    public PlainScene[] Scenes { get; private set; } = [];

    public IReadOnlyList<ScenePicture> PlainPictures { get; private set; } = [];

    public int RunsEnded { get; private set; }

    public double BytesPerGameFrame => Game.Count == 0 ? 0.0 : _gameBytes / (double)(Game.Count * _options.Slice);

    /// <summary>The length of each measured game frame, from one shown frame to the next, in ms.</summary>
    public IReadOnlyList<double> GameFrameMs => _gameFrameMs;

    private int PictureFrames => _options.Paced ? 0 : Pictures * PictureEvery;

    private int MeasureFrom => WarmupFrames + PictureFrames;

    /// <summary>Runs the game; null (with the reason on stderr) when the scene is missing or the window failed.</summary>
    public static PairedRun? Measure(BenchOptions options, string dataFolder)
    {
        ContentLibrary library = Duneglide.GameContent.Open(options.ContentFolder);
        using var runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = dataFolder,
            Seed = options.Seed,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
        });
        runtime.Scenes.AddSource(library);
        if (!runtime.Scenes.HasScene(options.Scene))
        {
            Console.Error.WriteLine($"render-bench: there is no scene named '{options.Scene}' in {library.RootFolder}.");
            return null;
        }
        runtime.Scenes.Load(options.Scene);
        runtime.FlushPendingLoads();

        var run = new PairedRun(options, new SceneCensus());
        int frames = run.MeasureFrom + options.Pairs * options.Slice;
        var player = new AutoPlayer(options.Seed);
        int code = DesktopHost.Run(runtime, new WindowOptions
        {
            Width = options.Width,
            Height = options.Height,
            Frames = frames,
            ContentFolder = library.RootFolder,
            ScreenshotPath = options.Screenshot,
            FixedFrameTime = options.WallClock ? null : 1f / 60f,
            IgnoreFramePacing = !options.Paced,
            Input = player,
            AfterFrame = frame => run.AfterFrame(runtime, frame),
            AfterShown = run.AfterShown,
        });
        run.RunsEnded = player.RunsEnded;
        if (code != 0)
        {
            Console.Error.WriteLine($"render-bench: the game's window run ended with exit code {code}.");
            return null;
        }
        return run;
    }

    public SceneCensus Census => _census;

    // Drawn, not yet shown: the census looks at what this frame drew.
    private void AfterFrame(Runtime runtime, int frame)
    {
        if (frame > WarmupFrames && frame <= MeasureFrom)
        {
            _census.Count(runtime);
            if ((frame - WarmupFrames) % PictureEvery == 0)
            {
                _census.TakePicture(runtime);
            }
        }
    }

    private void AfterShown(int frame)
    {
        long now = Stopwatch.GetTimestamp();
        if (frame < MeasureFrom)
        {
            return;
        }
        if (frame == MeasureFrom)
        {
            if (!_options.Paced)
            {
                _census.ChoosePicture();
                _plain = new PlainLoop(_census, _options.Meshes);
                Scenes = _plain.Scenes;
                PlainPictures = _plain.Pictures;
                // The plain loop's first frames upload and compile what it draws with; none of that is measured.
                for (int i = 0; i < _options.Slice; i++)
                {
                    _plain.DrawFrame();
                    _plain.DrawFloor();
                }
            }
            StartSlice();
            return;
        }
        _gameFrameMs.Add(Ms(now - _lastShown));
        _lastShown = now;
        if ((frame - MeasureFrom) % _options.Slice != 0)
        {
            return;
        }
        _gameBytes += GC.GetAllocatedBytesForCurrentThread() - _bytesAtSliceStart;
        EndSlice(Game, now);
        if (_plain is { } plain)
        {
            bool last = _slicesDone == _options.Pairs - 1;
            if (_slicesDone % 2 == 0)
            {
                PlainSlice(plain, last);
                FloorSlice(plain);
            }
            else
            {
                FloorSlice(plain);
                PlainSlice(plain, last);
            }
        }
        _slicesDone++;
        if (_slicesDone == _options.Pairs && _plain is not null)
        {
            // The window closes after this frame; what the plain loop uploaded must go while it is open.
            _plain.Dispose();
            _plain = null;
        }
        StartSlice();
    }

    private void PlainSlice(PlainLoop plain, bool last)
    {
        StartSlice();
        for (int i = 1; i <= _options.Slice; i++)
        {
            plain.DrawFrame(last && i == _options.Slice ? PlainScreenshot(_options.Screenshot) : null);
        }
        EndSlice(Plain, Stopwatch.GetTimestamp());
    }

    private void FloorSlice(PlainLoop plain)
    {
        StartSlice();
        for (int i = 0; i < _options.Slice; i++)
        {
            plain.DrawFloor();
        }
        EndSlice(Floor, Stopwatch.GetTimestamp());
    }

    private void StartSlice()
    {
        _process.Refresh();
        _sliceCpu = _process.TotalProcessorTime;
        _bytesAtSliceStart = GC.GetAllocatedBytesForCurrentThread();
        _sliceStart = Stopwatch.GetTimestamp();
        _lastShown = _sliceStart;
    }

    private void EndSlice(Slices slices, long now)
    {
        _process.Refresh();
        slices.Add(_options.Slice, Ms(now - _sliceStart), (_process.TotalProcessorTime - _sliceCpu).TotalMilliseconds);
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    // The plain loop's last frame goes beside the game's, e.g. shot.png and shot-plain.png.
    private static string? PlainScreenshot(string? path) =>
        path is null ? null : Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + "-plain" + Path.GetExtension(path));
}
