/*
 * Plays the game with scripted players inside a GameHarness and checks what Playtest records of
 * each run: its length, its cause, and the chunk and piece where it ended. The strategy cases set
 * a seeded AutoPlayer as the input source before the game loads, then advance a fixed number of
 * frames of 1/60 s. The cause cases start a run by a tap and put one obstacle or a drop in the
 * ball's way. The gauntlet case replaces the scene's road with chunks built here, so its result
 * rests on known shapes. The report and the command line are checked without a game.
 */
namespace Game.Tests.Session;

/// <summary>The autoplay strategies and the playtest that records how their runs end.</summary>
public class PlaytestTests
{
    [Theory]
    [InlineData(AutoPlayer.Strategy.IDLE)]
    [InlineData(AutoPlayer.Strategy.HOLD_TOP)]
    [InlineData(AutoPlayer.Strategy.HOLD_BOTTOM)]
    [InlineData(AutoPlayer.Strategy.TAP_SPAM)]
    public void AConstantPlayerNeverOutlastsHalfAMinuteOnTheLevel(AutoPlayer.Strategy strategy)
    {
        using var h = new GameHarness(seed: 2);
        h.Runtime.Input.Source = new AutoPlayer(2, strategy);
        h.LoadGame();
        var playtest = new Playtest(h.Runtime);

        // 5400 frames are 90 s. Even two runs of the full 30 s with a time-out of 3 s between them
        // take only 63 s, so at least two ends must fall inside the window.
        playtest.Play(5400);

        Assert.True(playtest.Runs.Count >= 2, $"{playtest.Runs.Count} runs ended in a minute and a half");
        Assert.All(playtest.Runs, r => Assert.True(r.Seconds <= 30f, $"a run lasted {r.Seconds} s ({r.Cause} at {r.Chunk}/{r.Piece})"));
        // The run still going when the frames are used up has no entry in Runs, so its length is
        // held to the same limit here; otherwise an overlong last run would pass unseen.
        Assert.True(playtest.UnfinishedRunSeconds <= 30f);
        Assert.Equal(0, playtest.ChunksMovedInView);
    }

    [Fact]
    public void ThePlannerGetsOverAHazardAndAFaceThatEndTheRandomPlayersRuns()
    {
        var random = PlayGauntlet(AutoPlayer.Strategy.RANDOM, frames: 3600);
        // The random player must fail at the wall at least once, or the planner's clean minute
        // below would prove nothing about the obstacle. The prefix matches both Gauntlet A and
        // Gauntlet B.
        Assert.Contains(random.Runs, r => r.Piece == "Wall" && r.Chunk.StartsWith("Gauntlet", StringComparison.Ordinal));

        var planner = PlayGauntlet(AutoPlayer.Strategy.PLANNER, frames: 3600);
        Assert.Empty(planner.Runs);
        // No ended run would also be the result of a planner that never started one. Asking for
        // more than 55 of the 60 s played rules that out and leaves a few seconds for the start.
        Assert.True(planner.UnfinishedRunSeconds > 55f);
    }

    [Fact]
    public void EveryStrategyPlaysTheSameGameUnderTheSameSeed()
    {
        foreach (AutoPlayer.Strategy strategy in Enum.GetValues<AutoPlayer.Strategy>())
        {
            // Each call of Trace builds its own harness and player, so the two sides share no
            // instance. The tuples are compared exactly, ball position included, so even a tiny
            // drift in a float fails.
            Assert.Equal(Trace(strategy), Trace(strategy));
        }
    }

    [Theory]
    [InlineData("hazard")]
    [InlineData("stall")]
    [InlineData("no-progress")]
    [InlineData("fall")]
    public void TheRecordedEndIsTheTestThatEndedTheRun(string cause)
    {
        using var h = new GameHarness(seed: 1);
        h.LoadGame();
        h.Tap();
        h.Frames(30);
        Assert.True(h.Game.IsGameRunning());
        var ball = h.Find("Ball");
        // Read after the half second of play, because the obstacles are placed relative to where
        // the ball is now.
        Vector3 at = ball.Transform.Position;
        switch (cause)
        {
            case "hazard":
                // The box is 1 wide and centred 2 units ahead, so its near face is 1.5 from the
                // ball's centre. With a radius of 0.5 the ball has 1 unit left to travel, about
                // five frames at 12 units a second.
                Block(at + new Vector3(2f, 0f, 0f), hazard: true);
                break;
            case "stall":
                // Without the progress test, a ball held against a face ends on the stall test.
                Fields.Set(ball.GetComponent<Car>()!, "_moveKillThreshold", 0f);
                Block(at + new Vector3(2f, 0f, 0f), hazard: false);
                break;
            case "no-progress":
                Block(at + new Vector3(2f, 0f, 0f), hazard: false);
                break;
            case "fall":
                // Only the height is changed to put the ball far below the road; x stays, so no
                // forward jump is mixed into the result.
                ball.Transform.Position = new Vector3(at.X, -60f, 0f);
                break;
        }
        // Attached when the run is already under way, so the playtest must record the end of a run
        // whose start it did not see.
        var playtest = new Playtest(h.Runtime);

        // 120 frames are 2 s, shorter than the 3 s time-out before a reset, so a second run cannot
        // begin and Single holds.
        playtest.Play(120);

        var run = Assert.Single(playtest.Runs);
        Assert.Equal(cause, run.Cause);
        if (cause == "hazard")
        {
            Assert.Equal("Test Chunk", run.Chunk);
            Assert.Equal("Block", run.Piece);
        }
    }

    [Fact]
    public void TheReportSummarisesRunsCausesAndPieces()
    {
        var runs = new List<PlaytestRun>
        {
            new(4f, 10, "hazard", "N1", "Spikes"),
            new(1f, 3, "no-progress", "N2", "Step"),
            new(9f, 30, "hazard", "N1", "Spikes"),
            new(2f, 6, "stall", "N2", "Step"),
            new(3f, 9, "hazard", "N3", "Blade"),
        };
        // Five runs have ended and a sixth of 12 s is still going. The sixth counts among the
        // lengths, but not in the number of runs or in the shares, which are taken of five.
        var report = new Duneglide.PlaytestReport("random", 1, 100, runs, unfinishedRunSeconds: 12f, chunksMovedInView: 0);

        // Lengths 1, 2, 3, 4, 9 and the 12 s still going: the median lies between 3 and 4, the 90th is the sixth.
        Assert.Equal(3.5f, report.Median);
        // Interpolating between the fifth and sixth lengths would give 10.5, so this holds the
        // percentile to a length that really occurred.
        Assert.Equal(12f, report.P90);
        Assert.Equal(12f, report.Longest);
        // Three of the five ended runs, 3 / 5 = 0.6; dividing by six would give 0.5.
        Assert.Equal(0.6f, report.ShareOf("hazard"), 4);
        Assert.Equal(0f, report.ShareOf("fall"));
        // N1 with Spikes and N2 with Step both ended two runs of five, 0.4 each. The order of this
        // tie is part of what is checked.
        Assert.Equal(("N1", "Spikes", 0.4f), report.TopPieces[0]);
        Assert.Equal(("N2", "Step", 0.4f), report.TopPieces[1]);

        using var stream = new MemoryStream();
        report.WriteJson(stream);
        using var json = System.Text.Json.JsonDocument.Parse(stream.ToArray());
        var root = json.RootElement;
        Assert.Equal(5, root.GetProperty("runs").GetInt32());
        Assert.Equal(3.5, root.GetProperty("median_run_s").GetDouble());
        Assert.Equal(12.0, root.GetProperty("p90_run_s").GetDouble());
        Assert.Equal(12.0, root.GetProperty("longest_run_s").GetDouble());
        Assert.Equal(0.2, root.GetProperty("end_causes").GetProperty("stall").GetDouble(), 3);
        Assert.Equal("Spikes", root.GetProperty("top_pieces")[0].GetProperty("piece").GetString());
        // The five runs ended at three different pairs of chunk and piece, and the one with a
        // single run is listed too.
        Assert.Equal(3, root.GetProperty("top_pieces").GetArrayLength());
    }

    /// <summary>
    /// A bare --autoplay is accepted and means the random strategy. An unknown name is refused, and
    /// so is --playtest without --autoplay. In the refused rows the expected strategy is not looked
    /// at.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--autoplay" }, true, AutoPlayer.Strategy.RANDOM)]
    [InlineData(new[] { "--autoplay", "hold-top", "--seed", "3" }, true, AutoPlayer.Strategy.HOLD_TOP)]
    [InlineData(new[] { "--headless", "--frames", "10", "--autoplay", "planner", "--playtest" }, true, AutoPlayer.Strategy.PLANNER)]
    [InlineData(new[] { "--autoplay", "hold-middle" }, false, AutoPlayer.Strategy.RANDOM)]
    [InlineData(new[] { "--headless", "--frames", "10", "--playtest" }, false, AutoPlayer.Strategy.RANDOM)]
    public void TheCommandLineKnowsTheStrategiesByName(string[] args, bool valid, AutoPlayer.Strategy expected)
    {
        // Stays null unless Run calls the delegate, which is how the test tells an accepted
        // command line from a refused one.
        Duneglide.LaunchOptions? options = null;
        int exitCode = Duneglide.CommandLine.Run(args, given =>
        {
            options = given;
            return 0;
        }, TextWriter.Null, TextWriter.Null);
        Assert.Equal(valid, options is not null);
        if (!valid)
        {
            Assert.Equal(2, exitCode);
            return;
        }
        Assert.True(options!.Autoplay);
        Assert.True(AutoPlayer.TryParseStrategy(options.AutoplayStrategy ?? "random", out var strategy));
        Assert.Equal(expected, strategy);
    }

    private static (int Runs, int Score, Vector3 Ball) Trace(AutoPlayer.Strategy strategy)
    {
        using var h = new GameHarness(seed: 5);
        var bot = new AutoPlayer(5, strategy);
        h.Runtime.Input.Source = bot;
        h.LoadGame();
        // 900 frames are 15 s, long enough for differences in input or road to show in the score
        // and position.
        h.Frames(900);
        return (bot.RunsEnded, h.Game.GetScore(), h.Find("Ball").Transform.Position);
    }

    // A level of one flat start and then, again and again, a spike at the height of a flat road and a
    // wall from the lowest road up to four units, which the ball can only pass over.
    private static Playtest PlayGauntlet(AutoPlayer.Strategy strategy, int frames)
    {
        // The harness is disposed on return, so the callers read the playtest's figures after the
        // game itself is gone.
        using var h = new GameHarness(seed: 4);
        h.Runtime.Input.Source = new AutoPlayer(4, strategy);
        h.LoadGame();
        // The wall is centred at y 0.5 and 7 high, so it spans y -3 to 4, and x 4 to 8. The spike
        // is a unit square turned by 45 degrees, which reaches about 0.71 from its centre, from y
        // 0.29 to 1.71.
        var a = FixtureChunk("Gauntlet A", -18f, 18f, ("Spike", new Vector2(-9f, 1f), new Vector2(1f, 1f), true, 45f),
            ("Wall", new Vector2(6f, 0.5f), new Vector2(4f, 7f), false, 0f));
        var b = FixtureChunk("Gauntlet B", -18f, 18f, ("Spike", new Vector2(-9f, 1f), new Vector2(1f, 1f), true, 45f),
            ("Wall", new Vector2(6f, 0.5f), new Vector2(4f, 7f), false, 0f));
        var flat = FixtureChunk("Flat", 0f, 30f);
        var streamer = Fields.Get<ChunkManager>(h.Game, "_chunkManagerTemplate");
        var gauntlets = new List<Chunk> { a.GetComponent<Chunk>()!, b.GetComponent<Chunk>()! };
        Fields.Set(streamer, "_chunkTemplates", gauntlets);
        // The relief list gets the same chunks, so whichever list the streamer draws from, the
        // road holds no easier piece.
        Fields.Set(streamer, "_reliefChunkTemplates", gauntlets);
        Fields.Set(streamer, "_initialChunks", new[] { flat.GetComponent<Chunk>()! });
        // A chunk is 36 units long, so a minute at 12 units a second uses about 20 of them. A
        // million in a row is never reached.
        Fields.Set(streamer, "_minNormalInARow", 1_000_000);
        Fields.Set(streamer, "_maxNormalInARow", 1_000_000);
        // The pool is given the same three roots that the lists above refer to; the sets must be
        // kept in step when a chunk is added.
        Fields.Set(h.Game, "_objectPool", new[] { a, b, flat });
        var playtest = new Playtest(h.Runtime);
        playtest.Play(frames);
        return playtest;
    }

    private static SceneObject FixtureChunk(string name, float from, float to, params (string Name, Vector2 At, Vector2 Size, bool Hazard, float Degrees)[] pieces)
    {
        var root = new SceneObject(name);
        // Switched off before the components and children are added, so the template is not itself
        // an active obstacle in the scene.
        root.SetActive(false);
        root.AddComponent<Chunk>();
        Marker(root, "Start", from);
        Marker(root, "End", to);
        foreach (var p in pieces)
        {
            var piece = new SceneObject(p.Name);
            // Without keeping the world pose, the position and rotation set next are read in the
            // chunk's own space and move with it.
            piece.Transform.SetParent(root.Transform, keepWorldPose: false);
            piece.Transform.LocalPosition = new Vector3(p.At, 0f);
            piece.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, p.Degrees * MathF.PI / 180f);
            piece.AddComponent<BoxCollider2D>().Size = p.Size;
            if (p.Hazard)
            {
                piece.AddComponent<Hazard>();
            }
        }
        return root;
    }

    private static void Marker(SceneObject root, string name, float x)
    {
        var marker = new SceneObject(name);
        marker.Transform.SetParent(root.Transform, keepWorldPose: false);
        marker.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        // The renderer is disabled, so the marker gives a position and draws nothing.
        marker.AddComponent<MeshRenderer>().Enabled = false;
    }

    // A box across the ball's way in a chunk of its own, laid where the ball will be a moment later.
    private static void Block(Vector3 at, bool hazard)
    {
        var root = new SceneObject("Test Chunk");
        root.AddComponent<Chunk>();
        var block = new SceneObject("Block");
        block.Transform.SetParent(root.Transform, keepWorldPose: false);
        // A world position, set after parenting, so the block stands at the given point whatever
        // the root's pose.
        block.Transform.Position = at;
        // 30 high and centred on the ball's height, it reaches 15 units up and down, so the ball
        // cannot pass over or under it.
        block.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 30f);
        if (hazard)
        {
            block.AddComponent<Hazard>();
        }
    }
}
