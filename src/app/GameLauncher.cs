using System.Globalization;
using System.Reflection;
using Desktop;
using Engine;

namespace Duneglide;

/// <summary>Sets up the runtime and the content, then hands the frames to the window or the headless host.</summary>
internal static class GameLauncher
{
    public const string GameScene = "SampleScene";

    /// <summary>The game's version, as the project sets it.</summary>
    public static string Version { get; } =
        typeof(GameLauncher).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";

    public static int Run(LaunchOptions options) => Run(options, headlessFrames: null);

    /// <summary>
    /// Launches as <see cref="Run(LaunchOptions)"/> does, with a plain headless run's frames taken by
    /// <paramref name="headlessFrames"/> (the runtime, the frame count; false when its output could not be
    /// written) instead of the headless host, as the frame benchmark times them.
    /// </summary>
    public static int Run(LaunchOptions options, Func<Runtime, int, bool>? headlessFrames)
    {
        if (options.Replay is not null)
        {
            return ReplayLauncher.Run(options);
        }
        string dataDir = "";
        DataFolderLock? hold = null;
        string? problem = OutputProblem(options);
        if (problem is null)
        {
            problem = StartupChecks.ResolveDataFolder(options.DataDir, out dataDir);
        }
        if (problem is null)
        {
            problem = StartupChecks.LockDataFolder(dataDir, out hold);
        }
        if (problem is not null)
        {
            Console.Error.WriteLine($"duneglide: {problem}");
            return 1;
        }
        using (hold)
        {
            // A player at a terminal sees what went wrong; the rest of the story is in the log file. The process's
            // logger is this one from here on, so the runtime made next and its pool threads log to it.
            using var log = new Logger();
            log.Configure(Path.Combine(dataDir, DataFolder.LogFileName), echoInfo: false);
            Logger before = Log.Use(log);
            try
            {
                return RunGame(options, dataDir, headlessFrames);
            }
            catch (ContentException e)
            {
                Console.Error.WriteLine($"duneglide: {e.Message}");
                return 1;
            }
            finally
            {
                Log.Use(before);
            }
        }
    }

    /// <summary>What recordings made with this build and this content are stamped with.</summary>
    public static ReplayIdentity Identity(string contentFolder, string scene) => new ReplayIdentity(Version, ContentHash.Of(contentFolder), scene);

    // Every file the command line asks to be written is checked before anything runs: a ten-minute playtest or a
    // recording should not run to its end and then find that its file cannot be made.
    private static string? OutputProblem(LaunchOptions options) =>
        Check(options.Screenshot, "--screenshot") ?? Check(options.AudioOut, "--audio-out") ?? Check(options.PlaytestJson, "--playtest-json");

    private static string? Check(string? path, string option) => path is null ? null : StartupChecks.OutputFileProblem(path, option);

    private static int RunGame(LaunchOptions options, string dataDir, Func<Runtime, int, bool>? headlessFrames)
    {
        // A recording's sounds are made while the content loads.
        Task<SoundBank>? sounds = options.AudioOut is null ? null : Task.Run(SoundBank.Synthesize);
        var library = GameContent.Open(ContentLocator.Find(options.ContentDir));

        using var runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = dataDir,
            Version = Version,
            Seed = options.Seed,
            ScreenWidth = options.Width ?? WindowOptions.DefaultWidth,
            ScreenHeight = options.Height ?? WindowOptions.DefaultHeight,
        });
        runtime.Scenes.AddSource(library);
        string scene = options.Scene ?? GameScene;
        if (!runtime.Scenes.HasScene(scene))
        {
            if (options.Scene is null)
            {
                Console.Error.WriteLine($"duneglide: the content folder \"{library.RootFolder}\" has no start scene (scenes/{GameScene}.json).");
                return 1;
            }
            Console.Error.WriteLine($"duneglide: there is no scene named '{scene}'.");
            return CommandLine.UsageError;
        }
        // The command line has checked the name already.
        _ = AutoPlayer.TryParseStrategy(options.AutoplayStrategy ?? "random", out var strategy);
        IInputSource? autoplay = options.Autoplay ? new AutoPlayer(options.Seed ?? Environment.TickCount, strategy) : null;

        if (!options.Headless)
        {
            // Opening the window and its GL context is most of the wait for the first frame; the content
            // is read and the scene built on another thread meanwhile. Until the window has waited for that,
            // it reads nothing of the runtime but the player's options, loaded already.
            var loading = Task.Run(() => Prepare(runtime, library, scene, dataDir));
            return DesktopHost.Run(runtime, new WindowOptions
            {
                Width = options.Width,
                Height = options.Height,
                Fullscreen = options.Fullscreen,
                ScreenshotPath = options.Screenshot,
                ScreenshotFrame = options.ScreenshotFrame,
                Frames = options.Frames,
                ContentFolder = library.RootFolder,
                Input = autoplay,
            }, loading);
        }
        Prepare(runtime, library, scene, dataDir);
        if (autoplay is not null)
        {
            runtime.Input.Source = autoplay;
        }
        if (options.Playtest)
        {
            return RunPlaytest(runtime, options, strategy);
        }
        bool written = true;
        if (options.AudioOut is { } audioOut)
        {
            if (!TryRecordSound(runtime, audioOut, sounds!.GetAwaiter().GetResult(), options.Frames!.Value))
            {
                return 1;
            }
        }
        else if (headlessFrames is not null)
        {
            written = headlessFrames(runtime, options.Frames!.Value);
        }
        else
        {
            HeadlessHost.Run(runtime, options.Frames!.Value);
        }
        runtime.Settings.Save();
        runtime.PlayerOptions.Save();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames {runtime.FrameCount}, engine time {runtime.Now:0.000} s"));
        return written ? 0 : 1;
    }

    // Everything before the first frame that needs neither the window nor the GL context.
    private static void Prepare(Runtime runtime, ContentLibrary library, string scene, string dataDir)
    {
        CodeWarmer.WarmWhereCompiledAtRunTime();
        GameContent.CheckAll(library);
        runtime.Scenes.Load(scene);
        runtime.FlushPendingLoads();
        runtime.Recorder.Start(Identity(library.RootFolder, scene), new ReplayFolder(dataDir));
        // What loading left behind (the warmed code's reflection, the content's parse, the copies made for the
        // spares) is collected now, before the first frame: the game then plays in a small heap, the
        // collector's first pass does not fall in the middle of play, and what little play allocates reuses
        // memory the process already has instead of touching new pages for most of an hour.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        // The compiler's scratch memory of the warm-up, freed on every core, goes back to the system too.
        NativeHeap.GiveBackFreePages();
    }

    private static int RunPlaytest(Runtime runtime, LaunchOptions options, AutoPlayer.Strategy strategy)
    {
        FileStream? json = null;
        if (options.PlaytestJson is not null)
        {
            try
            {
                json = new FileStream(options.PlaytestJson, FileMode.Create, FileAccess.Write);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"duneglide: cannot write the playtest report to '{options.PlaytestJson}': {e.Message}");
                return 1;
            }
        }
        using (json)
        {
            var playtest = new Playtest(runtime);
            playtest.Play(options.Frames!.Value);
            var report = new PlaytestReport(AutoPlayer.NameOf(strategy), options.Seed ?? 0, options.Frames.Value, playtest);
            report.Print(Console.Out);
            if (json is not null)
            {
                report.WriteJson(json);
            }
        }
        runtime.Settings.Save();
        return 0;
    }

    // The file is opened before the first frame, so a path that cannot be written stops the launch
    // before any of the run is played.
    private static bool TryRecordSound(Runtime runtime, string path, SoundBank sounds, int frames)
    {
        MixRecorder recorder;
        try
        {
            recorder = new MixRecorder(runtime, path, sounds);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"duneglide: cannot write the sound to {path}: {e.Message}");
            return false;
        }
        try
        {
            using (recorder)
            {
                HeadlessHost.Run(runtime, frames, _ => recorder.Capture());
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"duneglide: writing the sound to {path} failed: {e.Message}");
            return false;
        }
        return true;
    }
}
