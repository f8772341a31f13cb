/*
 * Checks that a replay fits the installed content, then plays it through a ReplayPlayer on a fresh
 * Runtime. Run does the checks and owns the scratch folder, the log and their cleanup; Play builds
 * the runtime and picks video export, headless comparison or a window. Report turns the headless
 * outcome into a line of text and an exit code.
 */
using System.Globalization;
using Desktop;
using Engine;

namespace Duneglide;

/// <summary>
/// Plays a recorded run again from the game's launch, with the seed, screen and frames it was recorded with,
/// in a runtime whose data folder is a throw-away one (the player's progress and replays stay as they are).
/// Headless, it plays every frame as fast as it can and says whether the run came out as recorded; in the
/// window, the frames before the run are played unseen and the run itself at its recorded pace.
/// </summary>
internal static class ReplayLauncher
{
    /// <summary>
    /// Exit code for a headless replay that strayed from its recording, distinct from 0 for an
    /// identical one and 1 for a replay or content that could not be used.
    /// </summary>
    public const int Differs = 3;

    public static int Run(LaunchOptions options)
    {
        // Callers must have set Replay before coming here.
        string file = options.Replay!;
        Replay replay;
        ContentLibrary library;
        try
        {
            replay = ReplayFile.Read(file);
            library = GameContent.Open(ContentLocator.Find(options.ContentDir));
            // Compares the hashes byte by byte, before a runtime exists. The exceptions thrown in
            // this block land in the catch below, which puts the replay's file name in front of
            // the message.
            if (!ContentHash.Of(library.RootFolder).AsSpan().SequenceEqual(replay.ContentHash))
            {
                throw new ReplayFileException($"recorded with other content (the files in {library.RootFolder} differ)");
            }
            if (!library.HasScene(replay.Scene))
            {
                throw new ReplayFileException($"recorded in the scene '{replay.Scene}', which the content does not have");
            }
        }
        catch (ReplayFileException e)
        {
            Console.Error.WriteLine($"duneglide: {file}: {e.Message}");
            return 1;
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"duneglide: {e.Message}");
            return 1;
        }

        string scratch = Path.Combine(Path.GetTempPath(), "duneglide-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        using var log = new Logger();
        log.Configure(Path.Combine(scratch, DataFolder.LogFileName), echoInfo: false);
        // Keeps the logger that was in use, so the finally block can put it back.
        Logger before = Log.Use(log);
        try
        {
            return Play(options, replay, library, scratch);
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"duneglide: {e.Message}");
            return 1;
        }
        finally
        {
            // The order matters: the earlier logger returns before this one closes, so nothing
            // logs to a closed one, and the log file is closed before its folder is deleted, since
            // an open file can block that. Play has already disposed the runtime by now.
            Log.Use(before);
            log.Close();
            GameManager.Instance = null;
            TryDelete(scratch);
        }
    }

    private static int Play(LaunchOptions options, Replay replay, ContentLibrary library, string scratch)
    {
        using var runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = scratch,
            Seed = replay.Seed,
            ScreenWidth = replay.ScreenWidth,
            ScreenHeight = replay.ScreenHeight,
        });
        runtime.Scenes.AddSource(library);
        runtime.Scenes.Load(replay.Scene);
        // Completes the pending scene load before the player is built on the runtime.
        runtime.FlushPendingLoads();
        var player = new ReplayPlayer(runtime, replay);

        // Tested first, so a video request wins over Headless.
        if (options.Video is not null)
        {
            return VideoExport.Run(runtime, player, library.RootFolder, options);
        }
        if (options.Headless)
        {
            player.PlayToEnd();
            return Report(player);
        }
        // Steps without drawing until the run begins; the window size below is read only after
        // that.
        while (!player.InRun)
        {
            player.Step();
        }
        return DesktopHost.Run(runtime, new WindowOptions
        {
            Title = "Duneglide: replay ×1",
            Width = player.CurrentScreenWidth,
            Height = player.CurrentScreenHeight,
            Fullscreen = options.Fullscreen,
            ScreenshotPath = options.Screenshot,
            ScreenshotFrame = options.ScreenshotFrame,
            ContentFolder = library.RootFolder,
            Driver = new ReplayWindowDriver(player),
        });
    }

    private static int Report(ReplayPlayer player)
    {
        Replay replay = player.Replay;
        // Without a score from the player, the live game's score is shown, or 0 when there is no
        // game manager.
        int score = player.Score ?? (GameManager.Instance == null ? 0 : GameManager.Instance.GetScore());
        string head = string.Create(CultureInfo.InvariantCulture, $"replay: score {score}, recorded {replay.Score}");
        if (player.Identical)
        {
            Console.WriteLine($"{head}, identical");
            return 0;
        }
        // Relies on FirstDifference being set whenever Identical is false.
        Checkpoint at = player.FirstDifference!.Value;
        // Prefers the recorded position; without one, a missing player score means the run did not
        // end as recorded, and otherwise the recording has no checkpoint to show.
        string recorded = player.RecordedAtDifference is { } r
            ? string.Create(CultureInfo.InvariantCulture, $"recorded ({r.Position.X:R}, {r.Position.Y:R}) at frame {r.Frame}")
            : player.Score is null ? "the run did not end there as recorded" : "the recording has no checkpoint there";
        // The R format prints enough digits to tell apart floats that differ only in their last
        // bit.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{head}, differs from frame {at.Frame}: ball at ({at.Position.X:R}, {at.Position.Y:R}), {recorded}"));
        return Differs;
    }

    private static void TryDelete(string folder)
    {
        // Runs inside a finally block, where an escaping exception would replace the exit code.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temporary folder left behind holds nothing of the player's.
        }
    }
}
