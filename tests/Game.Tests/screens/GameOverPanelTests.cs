/*
 * Drives the loaded game through the end of a run and checks when the game-over panel's buttons
 * respond and what they lead to. A tap starts the run, RaiseHazard ends it, and the panel shows
 * some frames later. Both buttons change scenes through pending loads, so a test clicks, flushes
 * the loads and runs frames before it looks at the new scenes.
 */
namespace Game.Tests.Screens;

/// <summary>The game-over panel's two buttons and the menu overlay left on its own.</summary>
public class GameOverPanelTests
{
    [Fact]
    public void ThePanelsButtonsTakeClicksOnlyWhileThePanelIsShown()
    {
        using var h = new GameHarness();
        h.LoadGame();
        var retry = h.Get<Button>("HUD/GameOverPanel/RetryButton");
        var menuButton = h.Get<Button>("HUD/GameOverPanel/MenuButton");
        h.Tap();
        h.Frames(10);
        Assert.False(retry.Interactable || menuButton.Interactable);

        h.RaiseHazard();
        h.Frames(20);

        Assert.True(retry.Interactable && menuButton.Interactable);
    }

    [Fact]
    public void ThePanelStaysUpLongEnoughToReadAndItsButtonsTakeAClickEveryFrameItShows()
    {
        using var h = new GameHarness();
        h.LoadGame();
        SceneObject panel = h.Find("HUD/GameOverPanel");
        var buttons = new[] { h.Get<Button>("HUD/GameOverPanel/RetryButton"), h.Get<Button>("HUD/GameOverPanel/MenuButton") };
        h.Tap();
        h.Frames(10);

        h.RaiseHazard();
        int shown = 0, deaf = 0;
        // Counts the first unbroken stretch of frames in which the panel is visible: hidden frames
        // before it are skipped, and the first hidden one after it ends the loop. A frame adds up
        // to two to deaf, one for each button that would not take a click.
        for (int frame = 0; frame < 400; frame++)
        {
            h.Frames(1);
            if (CanvasGroup.AlphaOf(panel) <= 0f)
            {
                if (shown > 0)
                {
                    break;
                }
                continue;
            }
            shown++;
            deaf += buttons.Count(b => !b.Interactable);
        }

        // Checked first, because a panel that never showed would leave deaf at 0 and pass the next
        // assertion.
        Assert.True(shown >= 150, $"the panel showed for only {shown} frames");
        Assert.Equal(0, deaf);
    }

    [Fact]
    public void RetryDropsTheGameEventSubscribersAndTheReloadedSceneSubscribesAfresh()
    {
        using var h = new GameHarness();
        h.LoadGame();
        GameManager before = h.Game;
        EndRunAndShowPanel(h);

        h.Get<Button>("HUD/GameOverPanel/RetryButton").Click();

        var events = h.Events;
        // This has to be read before the pending loads are flushed, since the reloaded scene
        // subscribes to the same events object and the counts rise again.
        Assert.Equal((0, 0, 0), (events.OnHazardCollision.Count, events.OnCollectibleCollision.Count, events.OnCollectibleSmallCollision.Count));
        h.Runtime.FlushPendingLoads();
        h.Frames(1);

        Assert.NotSame(before, GameManager.Instance);
        Assert.Same(events, h.Events);
        // The new controller and the new ball.
        Assert.Equal(2, events.OnHazardCollision.Count);
        Assert.True(h.Get<MenuSceneController>("MenuOverlay").IsVisible());
        h.Tap();
        Assert.True(h.Game.IsGameRunning());
    }

    [Fact]
    public void TheMenuButtonLeavesTheMenuAloneAndATapOnItLeadsBackIntoTheGame()
    {
        using var h = new GameHarness();
        h.LoadGame();
        EndRunAndShowPanel(h);

        h.Get<Button>("HUD/GameOverPanel/MenuButton").Click();
        h.Runtime.FlushPendingLoads();
        h.Frames(2);

        var loaded = h.Runtime.Scenes.Loaded;
        // The menu must be the only scene left, with no game manager, and its backdrop stands in
        // for the missing game view.
        Assert.Equal(GameHarness.MenuScene, Assert.Single(loaded).Name);
        Assert.True(GameManager.Instance == null);
        Assert.True(h.Get<MenuSceneController>("MenuOverlay").IsVisible());
        Assert.True(h.Find("Backdrop").ActiveSelf);

        // One tap: the game comes back and the run starts.
        h.Tap();
        Assert.Equal(new[] { GameHarness.GameScene, GameHarness.MenuScene }, h.Runtime.Scenes.Loaded.Select(s => s.Name));
        Assert.True(h.Game.IsGameRunning());
        Assert.False(h.Get<MenuSceneController>("MenuOverlay").IsVisible());
        Assert.False(h.Find("Backdrop").ActiveSelf);
        // A further tap during the run must not stop it or bring the menu back into play.
        h.Tap();
        Assert.True(h.Game.IsGameRunning());
    }

    /// <summary>
    /// Leaves the panel open for the caller to click straight away: 20 frames after the hazard both
    /// buttons are interactable, as the first test checks with the same frame counts. LoadGame must
    /// have run before.
    /// </summary>
    private static void EndRunAndShowPanel(GameHarness h)
    {
        h.Tap();
        h.Frames(10);
        h.RaiseHazard();
        h.Frames(20);
    }
}
