/*
 * Plays the whole game through GameHarness until the field has scattered small collectibles, then
 * raises the hazard and checks that the reset leaves none of them active in the scene.
 */
namespace Game.Tests.Level;

public class FieldLeftoverTests
{
    [Fact]
    public void TheResetRemovesWhatTheFieldScatteredAheadOfTheView()
    {
        using var h = new GameHarness();
        h.LoadGame();
        h.Frames(60);
        h.Tap(100f, 400f);
        h.Input.Press(new Vector2(100f, 400f));
        h.FramesUntil(() => CountRoots(h, "SmallCollectible") > 0, 1200, "the field scattering collectibles");
        h.Input.Release();

        // Waits for several, so that a reset which removed just one would be noticed.
        h.FramesUntil(() => CountRoots(h, "SmallCollectible") >= 3, 1200, "the field scattering a few more");
        h.RaiseHazard();
        var ball = h.Game.GetCarTransform()!;
        h.FramesUntil(() => ball.Position.X < 5f, 600, "the reset bringing the ball back");

        Assert.Equal(0, CountRoots(h, "SmallCollectible"));
    }

    /// <summary>
    /// Counts active root objects of that name over all loaded scenes, so a copy is found whichever
    /// scene holds it.
    /// </summary>
    private static int CountRoots(GameHarness h, string name)
    {
        int count = 0;
        foreach (var scene in h.Runtime.Scenes.Loaded)
        {
            foreach (var root in scene.RootObjects)
            {
                // Switched-off copies wait in the spares for the next run.
                if (root.Name == name && root.ActiveSelf)
                {
                    count++;
                }
            }
        }
        return count;
    }
}
