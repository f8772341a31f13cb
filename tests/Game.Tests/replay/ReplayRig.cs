namespace Game.Tests.Replays;

/// <summary>Records runs of the game on the harness and plays them back in a fresh runtime.</summary>
internal static class ReplayRig
{
    public static readonly ReplayIdentity Identity = new("test", new byte[ReplayFile.ContentHashLength], GameHarness.GameScene);

    /// <summary>Starts recording a fresh harness before its first frame, keeping runs in <paramref name="folder"/> if given.</summary>
    public static void StartRecording(GameHarness h, ReplayFolder? folder = null) => h.Runtime.Recorder.Start(Identity, folder);

    /// <summary>Plays the game with the autoplay bot until its first run ends and gives that run's replay, read back from its bytes.</summary>
    public static Replay RecordFirstRun(int seed, int maxFrames = 20000)
    {
        using var h = new GameHarness(seed: seed);
        StartRecording(h);
        h.Runtime.Input.Source = new AutoPlayer(seed);
        h.LoadGame();
        h.FramesUntil(() => h.Runtime.Recorder.LastReplay is not null, maxFrames, $"the first run of seed {seed} ending");
        return ReplayFile.FromBytes(ReplayFile.ToBytes(h.Runtime.Recorder.LastReplay!));
    }

    /// <summary>A fresh harness set up as the recorded launch was (seed, screen size), with the replay's scene loaded, for a player.</summary>
    public static GameHarness HarnessFor(Replay replay)
    {
        var h = new GameHarness(seed: replay.Seed, screenWidth: replay.ScreenWidth, screenHeight: replay.ScreenHeight);
        h.Load(replay.Scene);
        return h;
    }

    /// <summary>Plays a replay to its end in a new runtime with the repository's content.</summary>
    public static ReplayPlayer PlayBack(Replay replay)
    {
        using var h = HarnessFor(replay);
        var player = new ReplayPlayer(h.Runtime, replay);
        player.PlayToEnd();
        return player;
    }

    /// <summary>The same replay stamped with the content in <paramref name="contentFolder"/>, so the executable plays it.</summary>
    public static Replay StampedFor(Replay r, string contentFolder) => Rebuilt(r, r.Checkpoints, ContentHash.Of(contentFolder));

    /// <summary>The same replay with other checkpoints and another content stamp.</summary>
    public static Replay Rebuilt(Replay r, Checkpoint[] checkpoints, byte[] contentHash) => new()
    {
        GameVersion = r.GameVersion,
        ContentHash = contentHash,
        Scene = r.Scene,
        Seed = r.Seed,
        ScreenWidth = r.ScreenWidth,
        ScreenHeight = r.ScreenHeight,
        Score = r.Score,
        Length = r.Length,
        FrameCount = r.FrameCount,
        RunStartFrame = r.RunStartFrame,
        Frames = r.Frames,
        Checkpoints = checkpoints,
        Track = r.Track,
    };
}
