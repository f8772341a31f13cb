/*
 * Records runs through ReplayRig, plays them back and looks at what the ReplayPlayer reports.
 * FirstDifference is null when the checkpoints matched, and otherwise holds the first one that did
 * not. One test covers many seeds, one covers irregular input and frame times, and the last alters
 * a checkpoint to show that a difference is really noticed.
 */
namespace Game.Tests.Replays;

/// <summary>Recorded runs play again exactly: the same checkpoints, bit for bit, and the same score.</summary>
public class ReplayDeterminismTests
{
    [Fact]
    public void FiftySeededAutoplayRunsReplayIdenticallyInAFreshRuntime()
    {
        var scores = new HashSet<int>();
        for (int seed = 1; seed <= 50; seed++)
        {
            Replay replay = ReplayRig.RecordFirstRun(seed);
            ReplayPlayer player = ReplayRig.PlayBack(replay);

            // With hardly any checkpoints a playback could pass without much having been compared.
            Assert.True(replay.Checkpoints.Length >= 3, $"seed {seed}: only {replay.Checkpoints.Length} checkpoints");
            Assert.True(player.FirstDifference is null,
                $"seed {seed}: the replay differs at frame {player.FirstDifference?.Frame} ({player.FirstDifference?.Position} against {player.RecordedAtDifference?.Position})");
            Assert.Equal(replay.Score, player.Score);
            Assert.True(player.Identical, $"seed {seed}");
            scores.Add(replay.Score);
        }
        // The runs are not all alike, so the check covered different play.
        Assert.True(scores.Count >= 10, $"only {scores.Count} different scores in 50 runs");
    }

    [Fact]
    public void ARunWithUnevenFrameTimesAResizeKeysStickAndFractionalPointerReplaysIdentically()
    {
        Replay replay;
        var lengths = new HashSet<float>();
        using (var h = new GameHarness(seed: 11))
        {
            ReplayRig.StartRecording(h);
            h.LoadGame();
            // A fixed seed, so the uneven frame times and pointer positions are the same each time
            // the test runs.
            var wall = new System.Random(3);
            h.Input.Press(new Vector2(500.3f, 361.77f));
            for (int frame = 0; frame < 20000 && h.Runtime.Recorder.LastReplay is null; frame++)
            {
                // Frames as a busy window gives them: mostly near 1/60 s, some short, some long, now and then a stall.
                float dt = wall.Next(40) == 0 ? 0.3f : (float)(0.004 + wall.NextDouble() * 0.03);
                // About one frame in 40 lasts 0.3 s, the others 0.004 to 0.034 s. The set is
                // checked later to show that the lengths really varied.
                lengths.Add(dt);
                if (frame == 300)
                {
                    h.Runtime.ScreenWidth = 1000;
                    h.Runtime.ScreenHeight = 800;
                }
                float y = 360f + 250f * MathF.Sin(frame * 0.021f) + (float)wall.NextDouble();
                // Released for the first 13 frames of every 97 and held for the other 84.
                h.Input.Held = frame % 97 > 12;
                h.Input.Position = new Vector2(512.123f, y);
                // Stretches where the keys and the stick steer, with the mouse away from the window.
                h.Input.InWindow = frame % 400 < 250;
                // Changes every 60 frames and repeats after 240: nothing, Up, Down with Space,
                // nothing. Frame 130 gives 130 / 60 = 2, so Down with Space.
                h.Input.Keys = (frame / 60 % 4) switch { 1 => InputKey.Up, 2 => InputKey.Down | InputKey.Space, _ => InputKey.None };
                // The stick moves only in frames 250 to 399 of each 400, just when the pointer is
                // outside the window.
                h.Input.StickY = frame % 400 >= 250 ? MathF.Sin(frame * 0.05f) : 0f;
                h.Runtime.Tick(dt);
            }
            Assert.NotNull(h.Runtime.Recorder.LastReplay);
            // Goes through the file format and back, so a value that lost precision in the bytes
            // would make the playback differ.
            replay = ReplayFile.FromBytes(ReplayFile.ToBytes(h.Runtime.Recorder.LastReplay!));
        }

        ReplayPlayer player = ReplayRig.PlayBack(replay);

        Assert.True(lengths.Count > 100);
        // The run must start after the first frame and last over 100 more, so the frames before
        // the run are replayed too.
        Assert.True(replay.RunStartFrame > 1 && replay.FrameCount > replay.RunStartFrame + 100, $"the run took frames {replay.RunStartFrame}..{replay.FrameCount}");
        Assert.True(player.FirstDifference is null, $"differs at frame {player.FirstDifference?.Frame}");
        Assert.True(player.Identical);
        Assert.Equal(replay.Score, player.Score);
    }

    [Fact]
    public void APlaybackThatStraysNamesTheFirstCheckpointThatDiffers()
    {
        Replay recorded = ReplayRig.RecordFirstRun(4);
        var checkpoints = (Checkpoint[])recorded.Checkpoints.Clone();
        int strayed = checkpoints.Length / 2;
        // Shifts the middle checkpoint by a thousandth of a unit, so the comparison has to notice
        // even that. With 9 checkpoints, index 4 is the one moved.
        checkpoints[strayed] = checkpoints[strayed] with { Position = checkpoints[strayed].Position + new Vector2(0f, 1e-3f) };
        // Everything but the checkpoints is carried over unchanged, so the playback itself runs as
        // recorded and can stray only at the altered one.
        var tampered = new Replay
        {
            GameVersion = recorded.GameVersion,
            ContentHash = recorded.ContentHash,
            Scene = recorded.Scene,
            Seed = recorded.Seed,
            ScreenWidth = recorded.ScreenWidth,
            ScreenHeight = recorded.ScreenHeight,
            Score = recorded.Score,
            Length = recorded.Length,
            FrameCount = recorded.FrameCount,
            RunStartFrame = recorded.RunStartFrame,
            Frames = recorded.Frames,
            Checkpoints = checkpoints,
            Track = recorded.Track,
        };

        ReplayPlayer player = ReplayRig.PlayBack(tampered);

        Assert.False(player.Identical);
        Assert.Equal(checkpoints[strayed].Frame, player.FirstDifference?.Frame);
    }
}
