/*
 * Plays a bot's run through TestWindow, takes the recorder's last replay and passes it through its
 * byte form to ReplayRig.PlayBack, which must find no difference.
 */
using Desktop;
using Game.Tests.Level;

namespace Game.Tests.Replays;

/// <summary>A run played in the window, at the frame times its clock gives, replays identically without one.</summary>
public class WindowReplayTests
{
    [LevelDisplayFact]
    public void ARunRecordedInTheWindowReplaysIdenticallyHeadless()
    {
        Replay? recorded;
        using (var game = new GameHarness(seed: 9))
        {
            ReplayRig.StartRecording(game);
            game.LoadGame();
            // The 1800 frames must be enough for the bot to finish a run, as LastReplay stays null
            // until one ends.
            int code = TestWindow.Run(game.Runtime, new WindowOptions
            {
                Frames = 1800,
                Input = new AutoPlayer(9),
                ContentFolder = GameHarness.ContentRoot,
            });
            Assert.Equal(0, code);
            recorded = game.Runtime.Recorder.LastReplay;
        }
        Assert.NotNull(recorded);
        // Gathers the distinct frame times: with a near constant step, an identical replay would
        // say nothing about the window's uneven clock.
        var lengths = new HashSet<float>();
        ReplayFrameReader frames = recorded!.ReadFrames();
        while (frames.TryNext(out ReplayFrame frame))
        {
            lengths.Add(frame.DeltaTime);
        }

        ReplayPlayer player = ReplayRig.PlayBack(ReplayFile.FromBytes(ReplayFile.ToBytes(recorded)));

        Assert.True(lengths.Count > 20, $"the window gave only {lengths.Count} different frame times");
        Assert.True(player.FirstDifference is null, $"differs at frame {player.FirstDifference?.Frame}");
        Assert.True(player.Identical);
    }
}
