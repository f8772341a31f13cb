using Game.Tests.Replays;

namespace Game.Tests.Session;

/// <summary>Two games in one process keep to themselves: nothing one runtime keeps reaches the other.</summary>
public class TwoRuntimesTests
{
    [Fact]
    public void TwoRuntimesSteppedAlternatelyPlayTheirRunsAsEachPlaysAlone()
    {
        Replay aloneFirst = ReplayRig.RecordFirstRun(5);
        Replay aloneSecond = ReplayRig.RecordFirstRun(8);

        Replay first;
        Replay second;
        using (var a = Start(5))
        using (var b = Start(8))
        {
            // Frames taken in turn, so each runtime finds the other's pickups, road cubes and registry in
            // whatever state the other left them.
            for (int frame = 0; frame < 20000 && (a.Runtime.Recorder.LastReplay is null || b.Runtime.Recorder.LastReplay is null); frame++)
            {
                if (a.Runtime.Recorder.LastReplay is null)
                {
                    a.Frames(1);
                }
                if (b.Runtime.Recorder.LastReplay is null)
                {
                    b.Frames(1);
                }
            }
            Assert.NotNull(a.Runtime.Recorder.LastReplay);
            Assert.NotNull(b.Runtime.Recorder.LastReplay);
            first = ReplayFile.FromBytes(ReplayFile.ToBytes(a.Runtime.Recorder.LastReplay!));
            second = ReplayFile.FromBytes(ReplayFile.ToBytes(b.Runtime.Recorder.LastReplay!));
        }

        // The two runs differ, so a runtime that played the other's run would show.
        Assert.NotEqual(aloneFirst.Checkpoints, aloneSecond.Checkpoints);
        foreach (var (together, alone) in new[] { (first, aloneFirst), (second, aloneSecond) })
        {
            Assert.Equal(alone.FrameCount, together.FrameCount);
            Assert.Equal(alone.Score, together.Score);
            Assert.Equal(alone.Checkpoints, together.Checkpoints);
        }
    }

    private static GameHarness Start(int seed)
    {
        var h = new GameHarness(seed: seed);
        ReplayRig.StartRecording(h);
        h.Runtime.Input.Source = new AutoPlayer(seed);
        h.LoadGame();
        return h;
    }
}
