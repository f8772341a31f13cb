/*
 * Runs the game scene frame by frame in a GameHarness and reads back the two score labels, the
 * HUD's animator state and the menu's best score. Each test builds its own harness, loads the game
 * and starts a run by a press or tap. It then counts frames, or overwrites the raw score and
 * raises a hazard to end the run. The expected strings depend on digit grouping, so the culture is
 * set before each test and put back after it.
 */
using System.Globalization;

namespace Game.Tests.Screens;

/// <summary>The HUD's score labels and animator states over a run.</summary>
public sealed class HudTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the switch.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public HudTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }

    public void Dispose() => CultureInfo.CurrentCulture = _culture;

    [Fact]
    public void AtRunStartBothLabelsReadZeroUntilTheRoundedScoreReachesOne()
    {
        using var h = new GameHarness();
        h.LoadGame();
        var score = h.Get<TextLabel>("HUD/Score/Value");
        var final = h.Get<TextLabel>("HUD/GameOverPanel/FinalScore");
        // With leftover text in both labels, reading "0" after the first frame proves that the
        // run's start wrote them.
        score.Text = "stale";
        final.Text = "stale";

        h.Input.Press(new Vector2(150f, 360f));
        h.Frames(1);
        Assert.Equal(("0", "0"), (score.Text, final.Text));

        int frames = 0;
        while (h.Game.GetScore() < 1)
        {
            Assert.Equal(("0", "0"), (score.Text, final.Text));
            h.Frames(1);
            frames++;
        }
        Assert.Equal(("1", "1"), (score.Text, final.Text));
        // Three points a second: the score passes one half about a sixth of a second into the run.
        Assert.InRange(frames, 9, 11);
    }

    [Fact]
    public void LabelsAreWrittenOnlyWhenTheRoundedScoreChanges()
    {
        using var h = new GameHarness();
        h.LoadGame();
        var score = h.Get<TextLabel>("HUD/Score/Value");
        h.Tap();

        int writes = 0;
        int last = h.Game.GetScore();
        int version = score.Version;
        // Counts the score changes seen from frame to frame. In 120 frames at three points a
        // second there are about six, and the check for more than three keeps 0 == 0 from passing.
        int changes = 0;
        for (int i = 0; i < 120; i++)
        {
            h.Frames(1);
            if (h.Game.GetScore() != last)
            {
                changes++;
                last = h.Game.GetScore();
            }
            if (score.Version != version)
            {
                writes++;
                version = score.Version;
            }
        }

        Assert.True(changes > 3);
        Assert.Equal(changes, writes);
    }

    [Fact]
    public void AfterTheRunTheLabelsKeepTheFinalScoreThroughTheReset()
    {
        using var h = new GameHarness();
        h.LoadGame();
        var score = h.Get<TextLabel>("HUD/Score/Value");
        var final = h.Get<TextLabel>("HUD/GameOverPanel/FinalScore");
        var hud = h.Get<Animator>("HUD");
        h.Tap();
        h.Game.RawScore = 1234.4f;
        h.Frames(1);

        h.RaiseHazard();
        Assert.Equal("GameFinalEnd", hud.CurrentStateName);
        // Once the score reads 0, five more frames give the HUD the chance to overwrite the
        // labels, which must still show 1,234.
        h.FramesUntil(() => h.Game.GetScore() == 0, 300, "the reset");
        h.Frames(5);

        Assert.Equal("GameEnd", hud.CurrentStateName);
        Assert.Equal(("1,234", "1,234"), (score.Text, final.Text));
    }

    [Fact]
    public void TheMenuShowsTheNewRecordAfterTheRunThatSetIt()
    {
        using var h = new GameHarness();
        // Stored before LoadGame, because the player record is read from the store only once.
        SettingsStore.SetInt("_highScore", 80);
        h.LoadGame();
        var best = h.Get<TextLabel>("MenuOverlay/Best/Value");
        var menu = h.Get<MenuSceneController>("MenuOverlay");
        Assert.Equal("80", best.Text);

        h.Tap();
        // Rounds up to 2048, above the stored 80, so the run sets a record.
        h.Game.RawScore = 2047.6f;
        h.RaiseHazard();
        h.FramesUntil(menu.IsVisible, 300, "the reset");

        Assert.Equal("2,048", best.Text);
        Assert.Equal("MenuFadeIn", h.Get<Animator>("MenuOverlay").CurrentStateName);
    }
}
