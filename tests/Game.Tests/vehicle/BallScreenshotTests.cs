/*
 * Draws the game in a window and judges the ball, its trail and the road by captured pixels.
 * WindowShots.Run calls back with a frame number; the callbacks grab the screen, turn world
 * positions into pixels and collect findings in locals, and the assertions follow once the run is
 * over. Collecting first lets a failure list the offending pixels together instead of stopping at
 * the first.
 */
using Desktop;
using Game.Tests.Level;

namespace Game.Tests.Vehicle;

/// <summary>What the window shows of the ball: a surface that turns as it rolls, a trail behind it, its colours from the first frame.</summary>
public class BallScreenshotTests
{
    /// <summary>
    /// Colour distance from the background at which a pixel stops counting as sky.
    /// </summary>
    private const float Lit = 0.1f;

    [LevelDisplayFact]
    public void ARollingBallsSurfaceTurnsAndItsTrailStreamsBehindIt()
    {
        using var game = new GameHarness(seed: 3);
        game.LoadGame();
        game.Frames(90);
        // The sparks around the ball are not its trail.
        game.Find("Ball/ColorParticles").SetActive(false);
        SceneObject ball = game.Find("Ball");
        var patterns = new List<float[]>();
        // Stays at -1 if frame 30 is never reached, which then fails the trail check below.
        int trailPixels = -1;
        var strays = new List<string>();

        WindowShots.Run(game, 34, frame =>
        {
            // Two captures two frames apart: enough rolling for the surface to turn visibly. The
            // trail is examined on the first one only.
            if (frame is not (30 or 32))
            {
                return;
            }
            Vector3 centre = ball.Transform.Position;
            var (cx, cy) = WindowShots.Pixel(centre);
            // One world unit in pixels, measured at the ball's own depth, so the areas below scale
            // with window size and camera distance. The ball is one unit wide, hence half of this
            // for its radius.
            int unit = WindowShots.Pixel(centre + Vector3.UnitX).X - cx;
            int radius = unit / 2;
            using CapturedFrame shot = ScreenCapture.Grab();
            // Comes before the early return, as both frames must add a ring. At 0.55 of the radius
            // the points lie well inside the ball's face, away from its edge.
            patterns.Add(Ring(shot, cx, cy, radius * 0.55f));
            if (frame != 30)
            {
                return;
            }

            // Above the ball's centre line nothing but the sky, the ball and, behind it, its trail.
            int x0 = Math.Max(0, cx - 9 * unit), x1 = Math.Min(shot.Width - 1, cx + 3 * unit);
            int y1 = Math.Min(shot.Height - 1, cy + 3 * unit);
            for (int y = cy + 1; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    // The three extra pixels keep the ball's softened edge from being taken for
                    // something beside it.
                    if (InBall(x, y, cx, cy, radius + 3) || WindowShots.Distance(shot.GetPixel(x, y), WindowShots.Background) < Lit)
                    {
                        continue;
                    }
                    // A lit pixel is allowed only behind the centre and no more than a ball's
                    // height above it. With a radius of 20, offset (-50, 40) passes, while (-50,
                    // 41) and (0, 30) are strays.
                    if (x >= cx || y > cy + 2 * radius)
                    {
                        strays.Add($"({x - cx}, {y - cy})");
                    }
                }
            }

            // The trail itself: lit pixels along the centre line behind the ball.
            trailPixels = 0;
            // A band half a radius up and down from the centre line, from five units back to just
            // short of the ball's edge, so the ball's own pixels are not counted as trail.
            for (int y = cy - radius / 2; y <= cy + radius / 2; y++)
            {
                for (int x = cx - 5 * unit; x < cx - radius - 3; x++)
                {
                    if (WindowShots.Distance(shot.GetPixel(x, y), WindowShots.Background) >= Lit)
                    {
                        trailPixels++;
                    }
                }
            }
        });

        Assert.True(strays.Count == 0, $"{strays.Count} lit pixels, relative to the ball's centre, lie ahead of it or over a ball's height above it: {string.Join(' ', strays.Take(12))}");
        Assert.True(trailPixels > 4 * 4 * 20, $"only {trailPixels} lit pixels of trail behind the ball along its centre line");
        // Guards the indexing below: both captures must have happened.
        Assert.Equal(2, patterns.Count);
        float change = 0f;
        for (int i = 0; i < patterns[0].Length; i++)
        {
            change += MathF.Abs(patterns[0][i] - patterns[1][i]);
        }
        // Summed over 16 points, 0.5 is an average brightness change of about 0.03 per point.
        Assert.True(change > 0.5f, $"in two frames of rolling the ball's face changed by only {change:0.000} over {patterns[0].Length} points");
    }

    [LevelDisplayFact]
    public void TheBallAndTheRoadShowTheirColoursOnTheFirstFrameOfALaunchAndOfARetry()
    {
        using var game = new GameHarness(seed: 3);
        // No frames are stepped before the window opens, so the launch is seen from its very
        // start.
        game.Load(GameHarness.GameScene);
        var dark = new List<string>();
        int retryFrame = -1;

        WindowShots.Run(game, 60, frame =>
        {
            // Until the click sets retryFrame the second test looks for frame 0. Once it is 40,
            // frame 41 is captured, the first after the retry.
            if (frame == 1 || frame == retryFrame + 1)
            {
                using CapturedFrame shot = ScreenCapture.Grab();
                Vector3 centre = game.Find("Ball").Transform.Position;
                MeshGenerator road = WindowShots.Road();
                Vector3 cube = road.GetCubePosition(road.CubeCount - 1) - new Vector3(1f, 0f, 0f);
                var (bx, by) = WindowShots.Pixel(centre);
                // Aims a little below the cube's centre and in front of the play plane, on the
                // camera's side.
                var (ex, ey) = WindowShots.Pixel(new Vector3(cube.X, cube.Y - 0.3f, -1.1f));
                foreach (var (what, x, y) in new[] { ("ball", bx, by), ("road's edge", ex, ey) })
                {
                    Color c = shot.GetPixel(x, y);
                    // The brightest channel decides, so a strong single colour passes: (0.1, 0.1,
                    // 0.8) is fine although its mean is only 0.33.
                    if (MathF.Max(c.R, MathF.Max(c.G, c.B)) < 0.4f)
                    {
                        dark.Add($"frame {frame}: the {what} at pixel ({x}, {y}) is drawn {c}");
                    }
                }
            }
            // Press and release on successive frames make a tap that starts the run; the hazard at
            // 15 ends it, and by 40 the retry button can be clicked.
            if (frame == 5)
            {
                game.Input.Press(new Vector2(640f, 360f));
            }
            if (frame == 6)
            {
                game.Input.Release();
            }
            if (frame == 15)
            {
                game.RaiseHazard();
            }
            if (frame == 40)
            {
                game.Get<Button>("HUD/GameOverPanel/RetryButton").Click();
                retryFrame = frame;
            }
        });

        // Without this, a script that never reached the retry would pass on the launch frame
        // alone.
        Assert.True(retryFrame > 0);
        Assert.Empty(dark);
    }

    // Brightness at evenly spaced points on a circle about the ball's centre.
    private static float[] Ring(CapturedFrame shot, int cx, int cy, float r)
    {
        // Sixteen points, starting to the right of the centre and going round; point 4 is straight
        // above it. Ring results can be compared index by index because the order is fixed.
        float[] values = new float[16];
        for (int i = 0; i < values.Length; i++)
        {
            float a = MathF.Tau * i / values.Length;
            Color c = shot.GetPixel(cx + (int)MathF.Round(r * MathF.Cos(a)), cy + (int)MathF.Round(r * MathF.Sin(a)));
            values[i] = (c.R + c.G + c.B) / 3f;
        }
        return values;
    }

    /// <summary>
    /// Compares squares, so no root is needed; a point exactly on the circle counts as inside.
    /// </summary>
    private static bool InBall(int x, int y, int cx, int cy, int r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;
}
