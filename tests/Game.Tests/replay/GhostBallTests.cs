namespace Game.Tests.Replays;

/// <summary>The best run's ball raced as a ghost: where that ball was at the same run time, translucent, gone after its run.</summary>
public class GhostBallTests
{
    [Fact]
    public void TheGhostFollowsTheBestRunsBallByRunTimeAndFadesWhenThatRunIsOver()
    {
        using var h = new GameHarness(seed: 21);
        var folder = new ReplayFolder(h.DataFolder);
        ReplayRig.StartRecording(h, folder);
        var bot = new AutoPlayer(21);
        h.Runtime.Input.Source = bot;
        h.LoadGame();
        GhostBall ghost = h.Get<GhostBall>("Ghost");
        MeshRenderer ghostRenderer = h.Get<MeshRenderer>("Ghost");
        Transform ball = h.Find("Ball").Transform;

        // The first run has no best run to race; its ball's path is noted frame by frame.
        var path = new List<(float Time, Vector2 At)>();
        h.FramesUntil(() => h.Game.IsGameRunning(), 600, "the first run starting");
        while (h.Game.IsGameRunning())
        {
            Assert.False(ghostRenderer.Enabled, "a ghost was drawn before any best run existed");
            path.Add((h.Game.GetCurrentGameTime(), new Vector2(ball.Position.X, ball.Position.Y)));
            h.Frames(1);
        }
        Assert.NotNull(folder.Best);
        Replay firstRun = folder.Best!;
        float bestLength = firstRun.Track.Duration;

        // The next run races it: each frame, the ghost is where the first run's ball was at that run time.
        h.FramesUntil(() => h.Game.IsGameRunning(), 600, "the second run starting");
        int compared = 0, fadedFrames = 0;
        bool hidden = false;
        while (h.Game.IsGameRunning())
        {
            float t = h.Game.GetCurrentGameTime();
            if (t <= bestLength)
            {
                Assert.True(ghostRenderer.Enabled, $"no ghost at run time {t}");
                Vector2 expected = PathAt(path, t);
                var at = new Vector2(ghost.Transform.Position.X, ghost.Transform.Position.Y);
                Assert.True(Vector2.Distance(expected, at) < 0.05f, $"at run time {t} the ghost is at {at}, the best run's ball was at {expected}");
                Assert.Equal(0.35f, ghostRenderer.Material!.GetColor(Material.ColorTint).A, 3);
                compared++;
            }
            else if (ghostRenderer.Enabled)
            {
                Assert.True(ghostRenderer.Material!.GetColor(Material.ColorTint).A < 0.35f, "the ghost did not fade after its run ended");
                fadedFrames++;
            }
            else
            {
                hidden = true;
            }
            h.Frames(1);
        }
        Assert.True(compared > 60, $"only {compared} frames of the ghost's run were compared");
        Assert.Null(ghost.SceneObject.GetComponent<Collider2D>());
        Assert.Null(ghost.SceneObject.GetComponentInChildren<TrailRenderer>());
        if (h.Game.GetCurrentGameTime() > bestLength + 0.6f)
        {
            Assert.True(fadedFrames > 0 && hidden, "the ghost did not fade out and go");
        }

        // Racing the ghost changed nothing in the game: the run plays the same where no best run exists.
        h.Frames(1);
        Replay raced = h.Runtime.Recorder.LastReplay!;
        // The raced run may have become the best one itself, so it is weighed against the run it raced.
        Assert.True(raced.RunStartFrame > firstRun.FrameCount);
        Assert.True(ReplayRig.PlayBack(raced).Identical);
    }

    [Fact]
    public void GAndTheOptionTurnTheGhostOffAndOn()
    {
        using var h = new GameHarness(seed: 21);
        ReplayRig.StartRecording(h, new ReplayFolder(h.DataFolder));
        var bot = new AutoPlayer(21);
        h.Runtime.Input.Source = bot;
        h.LoadGame();
        MeshRenderer ghostRenderer = h.Get<MeshRenderer>("Ghost");
        h.FramesUntil(() => h.Runtime.Recorder.LastReplay is not null, 20000, "the first run ending");
        h.FramesUntil(() => h.Game.IsGameRunning(), 600, "the second run starting");
        h.Frames(5);
        Assert.True(ghostRenderer.Enabled);

        h.Runtime.Input.Source = h.Input;
        h.Input.Press(new Vector2(100f, 360f));
        h.Input.Press(InputKey.G);
        h.Frames(1);
        Assert.False(ghostRenderer.Enabled);
        Assert.False(Options.ShowGhost);
        Assert.False(new OptionsFile(h.Runtime.PlayerOptions.Path).ShowGhost);

        h.Input.Release(InputKey.G);
        h.Frames(1);
        h.Input.Press(InputKey.G);
        h.Frames(1);
        Assert.True(ghostRenderer.Enabled);

        Options.ShowGhost = false;
        h.Frames(1);
        Assert.False(ghostRenderer.Enabled);
    }

    private static Vector2 PathAt(List<(float Time, Vector2 At)> path, float t)
    {
        for (int i = 1; i < path.Count; i++)
        {
            if (path[i].Time >= t)
            {
                (float t0, Vector2 a) = path[i - 1];
                (float t1, Vector2 b) = path[i];
                return Vector2.Lerp(a, b, t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
            }
        }
        return path[^1].At;
    }
}
