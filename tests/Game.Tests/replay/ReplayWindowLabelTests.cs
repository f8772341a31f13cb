using Desktop;

namespace Game.Tests.Replays;

/// <summary>The replay window's corner label follows Space and Right, and a paused replay holds still.</summary>
public sealed class ReplayWindowLabelTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void The_label_follows_the_keys_and_a_paused_replay_only_steps_on_Right()
    {
        Replay replay = ReplayRig.RecordFirstRun(seed: 3);
        using (var h = ReplayRig.HarnessFor(replay))
        {
            var player = new ReplayPlayer(h.Runtime, replay);
            var driver = new ReplayWindowDriver(player);
            Assert.Equal("Replay  ×1", driver.Label);

            // Each key, the label after it and how many frames a sixtieth of a second of wall time then plays.
            (InputKey Key, string Label, int Frames)[] steps =
            [
                (InputKey.None, "Replay  ×1", 1),
                (InputKey.Right, "Replay  ×2", 2),
                (InputKey.Right, "Replay  ×4", 4),
                (InputKey.Space, "Replay  paused", 0),
                (InputKey.None, "Replay  paused", 0),
                (InputKey.Right, "Replay  paused", 1),
                (InputKey.Space, "Replay  ×4", 4),
                (InputKey.Right, "Replay  ×1", 1),
            ];
            foreach ((InputKey key, string label, int frames) in steps)
            {
                int before = player.Frame;
                // A whisker over a frame, so the recorded frame times' rounding cannot hold a frame back.
                driver.Advance(Frame * 1.001f, key);
                Assert.Equal(label, driver.Label);
                Assert.True(Math.Abs(player.Frame - before - frames) <= (frames > 1 ? 1 : 0), $"after {key}: {player.Frame - before} frames played, {frames} expected");
            }
        }
    }
}
