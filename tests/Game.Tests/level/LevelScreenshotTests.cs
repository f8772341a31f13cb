/*
 * Starts a run headless, then hands the same runtime to a real window and checks pixels of what it
 * draws. After each frame from the 30th on, InView looks for a brick and a pickup well inside the
 * picture; once both are there, the frame is captured and At reads the pixel under each. The found
 * text both ends the search and proves to the last assertion that a check took place.
 */
using Desktop;

namespace Game.Tests.Level;

/// <summary>What the window shows of the level: the game scene drawn, a chunk's brick and a pickup found on screen.</summary>
public class LevelScreenshotTests
{
    private static readonly Color Background = new(0x2b / 255f, 0x1f / 255f, 0x3a / 255f);

    [LevelDisplayFact]
    public void TheWindowShowsALaidChunksBricksAndAPickup()
    {
        using var game = new GameHarness(seed: 7);
        game.LoadGame();
        game.Frames(60);
        game.Tap();
        string? found = null;

        int code = TestWindow.Run(game.Runtime, new WindowOptions
        {
            Frames = 240,
            FixedFrameTime = GameHarness.FrameTime,
            Input = game.Input,
            ContentFolder = GameHarness.ContentRoot,
            AfterFrame = frame =>
            {
                if (found is not null || frame < 30)
                {
                    return;
                }
                var camera = Camera.Main!;
                // Only unscaled bricks qualify, since the sample point below lies half a unit in
                // front of the centre, which is the face of a unit cube.
                var brick = InView<MeshRenderer>(camera, r => r.Name.StartsWith("Brick", StringComparison.Ordinal) &&
                    r.Transform.LocalScale == Vector3.One && r.SceneObject.GetComponentInParent<Chunk>() != null);
                var pickup = InView<Collectible>(camera, c => true);
                if (brick is null || pickup is null)
                {
                    return;
                }
                using CapturedFrame shot = ScreenCapture.Grab();
                Color brickPixel = At(shot, camera, brick.Transform.Position - new Vector3(0f, 0f, 0.5f));
                Color pickupPixel = At(shot, camera, pickup.Transform.Position);
                Assert.True(Distance(brickPixel, Background) > 0.15f, $"the brick at {brick.Transform.Position} is drawn as {brickPixel}, like the background");
                Assert.True(pickupPixel.R > 0.7f && pickupPixel.G > 0.5f, $"the pickup at {pickup.Transform.Position} is drawn as {pickupPixel}, not in its gold");
                // Set after the colour checks, so it stays null when no frame ever showed both
                // objects.
                found = $"{brick.Name} of {brick.SceneObject.GetComponentInParent<Chunk>()!.Name} and {pickup.Name}";
            },
        });

        Assert.Equal(0, code);
        Assert.NotNull(found);
    }

    /// <summary>
    /// Returns the first accepted component whose centre lies in the middle 80 percent of the view
    /// both ways, so the sampled pixel is not cut off at an edge; null if there is none.
    /// </summary>
    private static T? InView<T>(Camera camera, Func<T, bool> accept) where T : Component
    {
        foreach (var scene in Runtime.Current.Scenes.Loaded)
        {
            foreach (var root in scene.RootObjects)
            {
                foreach (var candidate in root.GetComponentsInChildren<T>())
                {
                    Vector3 v = camera.WorldToViewportPoint(candidate.Transform.Position);
                    if (v.X is > 0.1f and < 0.9f && v.Y is > 0.1f and < 0.9f && accept(candidate))
                    {
                        return candidate;
                    }
                }
            }
        }
        return null;
    }

    private static Color At(CapturedFrame shot, Camera camera, Vector3 world)
    {
        Vector3 p = camera.WorldToScreenPoint(world);
        return shot.GetPixel((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
    }

    /// <summary>
    /// Sum of the three channel differences, from 0 for equal colours to 3 for black against white;
    /// alpha is ignored.
    /// </summary>
    private static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
}
