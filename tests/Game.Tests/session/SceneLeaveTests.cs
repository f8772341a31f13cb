using System.Runtime.CompilerServices;

namespace Game.Tests.Session;

/// <summary>Leaving the game scene, by the menu or by another try, leaves nothing of it behind.</summary>
public class SceneLeaveTests
{
    public enum Way
    {
        Menu,
        Retry,
    }

    [Theory]
    [InlineData(Way.Menu)]
    [InlineData(Way.Retry)]
    public void ManyCyclesLeaveTheSubscribersAndLiveControllersWhereOneLeavesThem(Way way)
    {
        using var h = new GameHarness();
        h.LoadGame();
        var controllers = new List<WeakReference>();

        controllers.Add(Cycle(h, way));
        (int, int, int) afterOne = Counts(h.Events);
        for (int i = 0; i < 4; i++)
        {
            controllers.Add(Cycle(h, way));
        }

        Assert.Equal(afterOne, Counts(h.Events));
        // The controller of the game now on screen and the ball subscribe: nobody else.
        Assert.Equal(2, h.Events.OnHazardCollision.Count);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal(0, controllers.Count(c => c.IsAlive));

        // One hazard, one explosion.
        h.Tap();
        int before = CountExplosions(h);
        h.RaiseHazard();
        Assert.Equal(before + 1, CountExplosions(h));
    }

    // Plays a run to its end, leaves by the panel's button and comes back to a game waiting for a tap;
    // returns a weak hold on the controller that was left.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Cycle(GameHarness h, Way way)
    {
        var left = new WeakReference(h.Game);
        h.Tap();
        h.Frames(10);
        h.RaiseHazard();
        h.Frames(30);
        h.Get<Button>(way == Way.Menu ? "HUD/GameOverPanel/MenuButton" : "HUD/GameOverPanel/RetryButton").Click();
        h.Runtime.FlushPendingLoads();
        h.Frames(2);
        if (way == Way.Menu)
        {
            h.Tap();
            h.Runtime.FlushPendingLoads();
            h.Frames(2);
            // The menu's tap has started the next run; end it at once so the cycle ends where it began.
            if (h.Game.IsGameRunning())
            {
                h.RaiseHazard();
            }
            h.FramesUntil(() => !h.Game.IsGameRunning() && h.Find("Ball").ActiveSelf, 600, "the reset");
        }
        h.Frames(30);
        return left;
    }

    private static (int, int, int) Counts(GameEventService events) =>
        (events.OnHazardCollision.Count, events.OnCollectibleCollision.Count, events.OnCollectibleSmallCollision.Count);

    private static int CountExplosions(GameHarness h)
    {
        int count = 0;
        foreach (var scene in h.Runtime.Scenes.Loaded)
        {
            foreach (var root in scene.RootObjects)
            {
                if (root.ActiveSelf && root.Name.StartsWith("Explosion", StringComparison.Ordinal))
                {
                    count++;
                }
            }
        }
        return count;
    }
}
