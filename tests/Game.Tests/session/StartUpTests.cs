/*
 * Checks the services that the session controller sets up on start: crash reporters, frame pacing,
 * the attribution SDK and its own single instance. The build kind and the platform are given to
 * the harness before the scene loads, because the choice is made during start-up. The token cases
 * need no game: they call Check on sets built by hand and read the place of the fault from the
 * ContentException.
 */
using Platform;
using Platform.Attribution;
using Platform.Crash;

namespace Game.Tests.Session;

/// <summary>What the session controller sets up when the game scene starts.</summary>
public class StartUpTests
{
    [Theory]
    [InlineData(false, "CrashReporters/Android")]
    [InlineData(true, "CrashReporters/AndroidDev")]
    public void OnlyTheCrashReporterOfTheBuildKindIsActivated(bool debugBuild, string active)
    {
        using var h = new GameHarness(isDebugBuild: debugBuild);
        h.LoadGame();

        foreach (string name in new[] { "Android", "AndroidDev", "IOS", "IOSDev" })
        {
            string path = "CrashReporters/" + name;
            // Compares every one of the four, so a second active reporter fails as surely as a
            // missing one.
            Assert.Equal(path == active, h.Find(path).ActiveSelf);
        }
        Assert.True(h.Get<CrashReporter>(active).IsListening);
        // The iOS reporters stay inactive in both rows, but the controller must still hold
        // references to them.
        Assert.Same(h.Get<CrashReporter>("CrashReporters/IOS"), h.Game.CrashReporterIOS);
        Assert.Same(h.Get<CrashReporter>("CrashReporters/IOSDev"), h.Game.CrashReporterIOSDev);
    }

    [Fact]
    public void FramesArePacedAtSixtyWithoutVerticalSync()
    {
        using var h = new GameHarness();
        h.LoadGame();

        // With vertical sync at 0, the target of 60 is what sets the pace.
        Assert.Equal((0, 60), (Time.VSyncCount, Time.TargetFrameRate));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    public void TheAttributionSdkStartsInTheSandboxWithThePlatformsTokens(RuntimePlatform platform)
    {
        using var h = new GameHarness(platform: platform);
        var deployment = h.Content.ReadSettings<AnalyticsDeployment>(AnalyticsDeployment.SettingsPath);
        // Android has a token set of its own; the Linux and iPhone rows both use the other one.
        var expected = platform == RuntimePlatform.Android ? deployment.Android : deployment.Other;
        h.LoadGame();
        h.Tap();
        h.RaiseHazard();

        var config = AttributionSdk.Config!;
        Assert.Equal((expected.AppToken, AttributionEnvironment.Sandbox, false), (config.AppToken, config.Environment, config.AllowSuppressLogLevel));
        // Takes the last tracked event, which belongs to the run ended just above.
        var tracked = AnalyticsJournal.CallsOf(AnalyticsJournal.AttributionChannel).FindLast(c => c.Call == "trackEvent")!;
        Assert.Equal(expected.EventTokens["level_account"], tracked.Subject);
        // If the two sets had the same app token, the comparison above would pass even with the
        // wrong set chosen.
        Assert.NotEqual(deployment.Android.AppToken, deployment.Other.AppToken);
    }

    /// <summary>
    /// An app token is 12 lower-case letters or digits and an event token 6. Each row breaks one
    /// rule once: the first app token has 11 characters, the second has capitals and the third a
    /// hyphen; the event tokens have 5, then 7, then capitals.
    /// </summary>
    [Theory]
    [InlineData("k3x9wq2m7d1", "a8f3k2", "$.other.appToken")]
    [InlineData("K3X9WQ2M7D1A", "a8f3k2", "$.other.appToken")]
    [InlineData("k3x9-q2m7d1a", "a8f3k2", "$.other.appToken")]
    [InlineData("k3x9wq2m7d1a", "a8f3k", "$.other.eventTokens.level_account")]
    [InlineData("k3x9wq2m7d1a", "a8f3k2x", "$.other.eventTokens.level_account")]
    [InlineData("k3x9wq2m7d1a", "A8F3K2", "$.other.eventTokens.level_account")]
    public void AMalformedTokenIsNamedWithItsPlace(string appToken, string levelToken, string jsonPath)
    {
        // The milestone tokens are well formed, so the error can only come from the value the row
        // varies.
        var set = new AnalyticsTokenSet
        {
            AppToken = appToken,
            EventTokens = new() { ["level_account"] = levelToken, ["milestone_level140"] = "q7m1z4", ["milestone_level50"] = "r2d6p9" },
        };

        var error = Assert.Throws<ContentException>(() => set.Check("settings/analytics.json", "other"));

        Assert.Equal(jsonPath, error.JsonPath);
        Assert.StartsWith("settings/analytics.json at " + jsonPath, error.Message);
    }

    [Fact]
    public void AMissingOrUnknownEventTokenIsAnError()
    {
        var missing = new AnalyticsTokenSet { AppToken = "k3x9wq2m7d1a", EventTokens = new() { ["level_account"] = "a8f3k2", ["milestone_level50"] = "r2d6p9" } };
        // Its four tokens all have the right form, so the set is refused for the extra name alone.
        var unknown = new AnalyticsTokenSet
        {
            AppToken = "k3x9wq2m7d1a",
            EventTokens = new() { ["level_account"] = "a8f3k2", ["milestone_level140"] = "q7m1z4", ["milestone_level50"] = "r2d6p9", ["session_account"] = "b1b1b1" },
        };

        Assert.Contains("milestone_level140", Assert.Throws<ContentException>(() => missing.Check("f", "android")).Message);
        Assert.Contains("session_account", Assert.Throws<ContentException>(() => unknown.Check("f", "android")).Message);
    }

    [Fact]
    public void ASecondControllerDestroysItselfAndLeavesTheFirstInCharge()
    {
        using var h = new GameHarness();
        h.LoadGame();
        GameManager first = h.Game;
        int hazardSubscribers = h.Events.OnHazardCollision.Count;

        var again = h.Runtime.Scenes.Load(GameHarness.GameScene, LoadMode.Additive);
        h.Runtime.FlushPendingLoads();
        // The frame after the load gives the second controller time to be destroyed.
        h.Frames(1);

        var second = again.RootObjects.First(o => o.Name == "GameManager").GetComponent<GameManager>();
        // Uses the engine's own comparison, under which a destroyed object equals null;
        // Assert.Null would look only at the reference.
        Assert.True(second == null);
        Assert.Same(first, GameManager.Instance);
        // Only the second scene's ball joins; the second controller subscribed nothing.
        Assert.Equal(hazardSubscribers + 1, h.Events.OnHazardCollision.Count);
    }
}
