/*
 * Plays a run to its game-over panel, clicks the menu button and samples two pixels from the third
 * frame the window shows. The callback passes the colours out through captured locals, so the
 * assertions run after the window loop has ended.
 */
using Desktop;
using Game.Tests.Level;

namespace Game.Tests.Screens;

/// <summary>The menu reached by the game-over panel's menu button, as the window shows it.</summary>
public class MenuScreenshotTests
{
    [LevelDisplayFact]
    public void TheMenuOnItsOwnStandsOnASkyOverADuneNotOnBlack()
    {
        using var game = new GameHarness();
        game.LoadGame();
        game.Tap();
        game.Frames(10);
        game.RaiseHazard();
        game.Frames(30);
        game.Get<Button>("HUD/GameOverPanel/MenuButton").Click();
        game.Runtime.FlushPendingLoads();
        Color sky = default, ground = default;

        WindowShots.Run(game, 3, frame =>
        {
            if (frame != 3)
            {
                return;
            }
            using CapturedFrame shot = ScreenCapture.Grab();
            // Pixel rows count from the bottom: Height - 20 is near the top edge, 20 near the
            // bottom.
            sky = shot.GetPixel(20, shot.Height - 20);
            ground = shot.GetPixel(20, 20);
        });

        Assert.True(WindowShots.Distance(sky, WindowShots.Background) < 0.05f, $"the top corner shows {sky}, not the game's sky");
        Assert.True(ground.R > 0.5f && ground.R > ground.B + 0.2f, $"the bottom corner shows {ground}, not sand");
    }
}
