/*
 * Checks what a finished run leaves behind: the rounded scores and counters in SettingsStore and
 * the reports in AnalyticsJournal. PlayRunEndingWith is the common path: it starts a run, sets the
 * raw score, ends the run and waits for the reset, so it can be called again straight away. Cases
 * about several launches open one harness after another on the same data folder and dispose each
 * before the next, so that only what was stored carries over. Reports carry a counter's value from
 * before it is raised, so the first is 0.
 */
using Platform;

namespace Game.Tests.Session;

/// <summary>How a run's score is rounded, stored and reported.</summary>
public class ScoreRecordTests
{
    [Fact]
    public void RunsRecordTheRoundedScoreTheBestOnlyGrowsAndTheLastIsAlwaysOverwritten()
    {
        using var h = new GameHarness();
        h.LoadGame();
        // Halves go to the even neighbour: 2.5 gives 2 and 4.5 gives 4, while 3.5 gives 4 and 5.5
        // gives 6. The rows share one game and build on each other, so their order matters: 1.4
        // lowers the last score to 1 but leaves the best at 4.
        var runs = new (float Raw, int Last, int High)[]
        {
            (2.5f, 2, 2),
            (3.5f, 4, 4),
            (1.4f, 1, 4),
            (4.5f, 4, 4),
            (5.5f, 6, 6),
        };

        foreach (var run in runs)
        {
            PlayRunEndingWith(h, run.Raw);

            Assert.Equal((run.Last, run.High), (SettingsStore.GetInt("_lastScore"), SettingsStore.GetInt("_highScore")));
        }
    }

    /// <summary>
    /// The milestone is matched against the count stored before the run. With 49 stored, the run
    /// brings the count to 50 but sends no milestone; that would come with the end of the next run.
    /// </summary>
    [Theory]
    [InlineData(50, "milestone_level50", "u6j0n8")]
    [InlineData(140, "milestone_level140", "w3e7y2")]
    [InlineData(49, null, null)]
    public void AMilestoneLevelIsReportedBeforeTheLevelReport(int storedLevels, string? milestone, string? milestoneToken)
    {
        using var h = new GameHarness();
        // Stored before the game loads, so that the player's record starts from this count.
        SettingsStore.SetInt("_levelCounter", storedLevels);
        h.LoadGame();
        // Drops the calls made during start-up, so that what follows comes from the one run.
        AnalyticsJournal.Clear();

        PlayRunEndingWith(h, 12.25f);

        var attribution = AnalyticsJournal.CallsOf(AnalyticsJournal.AttributionChannel);
        var tokens = attribution.ConvertAll(c => c.Subject);
        // A list comparison, so the order counts too: the milestone's token first, then the
        // level's.
        var expected = milestoneToken is null ? new List<string?> { "h5s9b1" } : new List<string?> { milestoneToken, "h5s9b1" };
        Assert.Equal(expected, tokens);
        Assert.All(attribution, c => Assert.Null(c.Parameters));
        var social = Assert.Single(AnalyticsJournal.CallsOf(AnalyticsJournal.SocialChannel));
        Assert.Equal("level_account", social.Subject);
        Assert.Equal(storedLevels, social.Parameters!["level_counter"]);
        Assert.Equal(12.25f, social.Parameters["score"]);
        Assert.Equal("LinuxPlayer", social.Parameters["store"]);
        Assert.DoesNotContain(AnalyticsJournal.CallsOf(AnalyticsJournal.SocialChannel), c => c.Subject == milestone);
    }

    [Fact]
    public void LaunchesThatEndAfterAnyNumberOfRunsKeepEveryCountAndReportNoCountTwice()
    {
        string folder = Path.Combine(Path.GetTempPath(), "duneglide-launches-" + Guid.NewGuid().ToString("N"));
        try
        {
            // 10 + 2 + 0 + 1 runs make 13 levels. The launch without a run still counts as a
            // session, and with the last launch below there are 5.
            foreach (int runs in new[] { 10, 2, 0, 1 })
            {
                using var launch = new GameHarness(dataFolder: folder);
                launch.LoadGame();
                launch.Frames(2);
                for (int i = 0; i < runs; i++)
                {
                    PlayRunEndingWith(launch, 5f);
                }
            }

            // The block closes this harness before the journal file is read, so its session report
            // is included.
            using (var last = new GameHarness(dataFolder: folder))
            {
                last.LoadGame();
                last.Frames(2);
                Assert.Equal((13, 5), (SettingsStore.GetInt("_levelCounter"), SettingsStore.GetInt("_sessionCounter")));
            }
            string[] lines = File.ReadAllLines(Path.Combine(folder, AnalyticsJournal.FileName));
            // Expects 0 to 12 in order. A count lost between launches would show as a repeated
            // number, and a skipped one as a gap.
            Assert.Equal(Enumerable.Range(0, 13), ReportedCounters(lines, "level_account", "level_counter"));
            Assert.Equal(Enumerable.Range(0, 5), ReportedCounters(lines, "session_account", "session_counter"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheFirstSessionReportOfAFreshInstallCountsZeroAndTheCountIsStoredAtOnce()
    {
        using var h = new GameHarness();
        h.LoadGame();
        h.Frames(2);

        var session = Assert.Single(AnalyticsJournal.CallsOf(AnalyticsJournal.SocialChannel), c => c.Subject == "session_account");
        Assert.Equal(new Dictionary<string, object?> { ["store"] = "LinuxPlayer", ["session_counter"] = 0, ["level_counter"] = 0 },
            session.Parameters);
        Assert.Contains(AnalyticsJournal.CallsOf(AnalyticsJournal.SocialChannel), c => c.Call == "activateApp");
        Assert.DoesNotContain(AnalyticsJournal.CallsOf(AnalyticsJournal.AttributionChannel), c => c.Call == "trackEvent");
        // The report carried 0, yet 1 is already stored, so a launch cut short after this point
        // would not send 0 again.
        Assert.Equal(1, SettingsStore.GetInt("_sessionCounter"));
    }

    [Fact]
    public void ASocialSdkThatFailsToInitialiseIsLoggedAndSendsNoSessionReport()
    {
        using var h = new GameHarness();
        var lines = new List<string>();
        // Kept in a variable so that the same delegate is removed in the finally block; Log's
        // event is static and would otherwise keep this listener for later tests.
        Action<string> listen = lines.Add;
        Log.LineWritten += listen;
        try
        {
            // Has to be set before the game loads, since it affects the next initialisation only.
            Platform.Social.SocialSdk.FailNextInit = true;
            h.LoadGame();
            h.Frames(3);
        }
        finally
        {
            Log.LineWritten -= listen;
        }

        Assert.Contains(lines, l => l.Contains("social SDK failed to initialise", StringComparison.Ordinal));
        Assert.DoesNotContain(AnalyticsJournal.Calls, c => c.Subject == "session_account");
        // The session count stays at 0, so a session that was not reported does not use up a
        // number.
        Assert.Equal(0, ((DuneglidePlayer)DuneglidePlayer.CurrentPlayer()).SessionCounter);
    }

    [Fact]
    public void ASecondLaunchOnTheSameDataFolderShowsTheStoredBestScore()
    {
        string folder = Path.Combine(Path.GetTempPath(), "duneglide-relaunch-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new GameHarness(dataFolder: folder))
            {
                first.LoadGame();
                PlayRunEndingWith(first, 1234.4f);
            }

            using var second = new GameHarness(dataFolder: folder);
            second.LoadGame();

            var player = (DuneglidePlayer)DuneglidePlayer.CurrentPlayer();
            Assert.Equal((1234, 1234, 1), (player.HighScore, player.LastScore, player.LevelCounter));
            // Formatted under the current culture, so the group separator agrees with the label's
            // on a machine with other settings.
            Assert.Equal(1234.ToString("n0"), second.Get<TextLabel>("MenuOverlay/Best/Value").Text);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // The counter values the reports of one name carried, in the order they were sent.
    private static List<int> ReportedCounters(string[] journalLines, string report, string counter)
    {
        var values = new List<int>();
        foreach (string line in journalLines)
        {
            using var json = System.Text.Json.JsonDocument.Parse(line);
            var root = json.RootElement;
            // Journal lines without a name are passed over, as are reports of another name.
            if (root.TryGetProperty("name", out var name) && name.GetString() == report)
            {
                values.Add(root.GetProperty("parameters").GetProperty(counter).GetInt32());
            }
        }
        return values;
    }

    // Starts a run, sets the score it ends with, ends it by the hazard event and waits for the reset.
    private static void PlayRunEndingWith(GameHarness h, float score)
    {
        var menu = h.Get<MenuSceneController>("MenuOverlay");
        h.Tap();
        Assert.True(h.Game.IsGameRunning());
        // Set after the tap and with no frame before the hazard, so the distance travelled adds
        // nothing and the run ends with exactly this score.
        h.Game.RawScore = score;
        h.RaiseHazard();
        h.FramesUntil(menu.IsVisible, 300, "the reset");
    }
}
