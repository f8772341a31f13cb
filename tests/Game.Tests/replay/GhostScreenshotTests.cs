/*
 * Records a first run, starts a second one that races its ghost, and then hands the running game
 * to a real window. After each frame a callback waits for a moment when the ghost stands clear,
 * grabs the screen and compares one pixel inside the ghost with one beside it. The result comes
 * back through a captured variable, which is checked once the window has closed.
 */
using Desktop;
using Game.Tests.Level;

namespace Game.Tests.Replays;

/// <summary>The ghost in the window: a translucent ball where the best run's ball was.</summary>
public class GhostScreenshotTests
{
    /// <summary>
    /// The bytes 43, 31 and 58 scaled to 0..1, about 0.17, 0.12 and 0.23.
    /// </summary>
    private static readonly Color Background = new(0x2b / 255f, 0x1f / 255f, 0x3a / 255f);

    [LevelDisplayFact]
    public void TheWindowShowsTheGhostTranslucentWhereTheBestRunsBallWas()
    {
        using var game = new GameHarness(seed: 21);
        ReplayRig.StartRecording(game, new ReplayFolder(game.DataFolder));
        game.Runtime.Input.Source = new AutoPlayer(21);
        game.LoadGame();
        game.FramesUntil(() => game.Runtime.Recorder.LastReplay is not null, 20000, "the first run ending");
        game.FramesUntil(() => game.Game.IsGameRunning(), 600, "the second run starting");
        GhostBall ghost = game.Get<GhostBall>("Ghost");
        MeshRenderer ghostRenderer = game.Get<MeshRenderer>("Ghost");
        Transform ball = game.Find("Ball").Transform;
        // Kept for a person to look at after the run.
        string shotPath = Path.Combine(Path.GetTempPath(), "duneglide-ghost-screenshot.png");
        // Stays null until one frame has passed the colour checks. From then on it makes the
        // callback return at once, so a single picture is saved.
        string? seen = null;

        int code = TestWindow.Run(game.Runtime, new WindowOptions
        {
            Frames = 600,
            FixedFrameTime = GameHarness.FrameTime,
            Input = game.Runtime.Input.Source,
            ContentFolder = GameHarness.ContentRoot,
            AfterFrame = frame =>
            {
                var camera = Camera.Main!;
                // Looked at where the ghost is clear of the ball and of anything else drawn near it.
                if (seen is not null || !ghostRenderer.Enabled || Vector3.Distance(ghost.Transform.Position, ball.Position) < 1.5f)
                {
                    return;
                }
                using CapturedFrame shot = ScreenCapture.Grab();
                Vector3 centre = camera.WorldToScreenPoint(ghost.Transform.Position);
                // The second sample is 0.9 world units to the right, converted to pixels by the
                // same camera.
                Vector3 beside = camera.WorldToScreenPoint(ghost.Transform.Position + new Vector3(0.9f, 0f, 0f));
                Color inside = shot.GetPixel((int)centre.X, (int)centre.Y);
                Color outside = shot.GetPixel((int)beside.X, (int)beside.Y);
                // Something else is drawn beside the ghost, so this frame proves nothing. It is
                // skipped, not failed, and a later one gets its turn.
                if (Distance(outside, Background) > 0.05f)
                {
                    return;
                }
                Color solid = ghostRenderer.Material!.GetColor(Material.ColorTint);
                // Translucent: clearly not the background, and far from the solid colour it is tinted with.
                Assert.True(Distance(inside, Background) > 0.08f, $"the ghost at {ghost.Transform.Position} is drawn as {inside}, like the background");
                Assert.True(Distance(inside, solid) > 0.4f, $"the ghost at {ghost.Transform.Position} is drawn as {inside}, nearly solid {solid}");
                ScreenCapture.SavePng(shotPath);
                seen = $"frame {frame}: ghost {inside} beside {outside}";
            },
        });

        Assert.Equal(0, code);
        Assert.True(seen is not null, "the ghost was never clear of the ball in view");
    }

    /// <summary>
    /// Sums the differences of the three channels, so it runs from 0 to 3 for colours within 0..1.
    /// Alpha is left out.
    /// </summary>
    private static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
}
