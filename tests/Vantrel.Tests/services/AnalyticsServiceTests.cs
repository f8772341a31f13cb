/*
 * Checks how AnalyticsService routes an event, by its name, to the attribution channel, the social
 * channel, both or neither. A test builds a service from GameConfig, sends events through
 * TrackEvent and reads back what AnalyticsJournal recorded, filtered by the Attribution and Social
 * helpers. The journal and AttributionSdk are reached through static members, so the exact counts
 * hold only if a test starts with no earlier calls. xUnit creates a new instance of the class for
 * each test, which gives each one its own TestRuntime.
 */
using Platform;
using Platform.Attribution;

namespace Vantrel.Tests.Services;

public sealed class AnalyticsServiceTests : IDisposable
{
    private readonly TestRuntime _engine = new(keepLog: true);

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The two event lists overlap in one name only: level_account is in both, the milestones have
    /// just an attribution token, and session_account is just on the social list. The routing tests
    /// rely on that split, so moving a name between the lists changes their expected counts.
    /// </summary>
    private static AnalyticsConfig GameConfig(bool attribution = true, bool social = true) => new()
    {
        attribution = attribution,
        attributionAppToken = "abcdef123456",
        env = eEnvironment.eSandbox,
        attributionIds = new Dictionary<string, string>
        {
            ["level_account"] = "lvl001",
            ["milestone_level50"] = "ms0050",
            ["milestone_level140"] = "ms0140",
        },
        social = social,
        socialSupportedEvents = new List<string> { "level_account", "session_account" },
    };

    /// <summary>
    /// Builds a new map on each call, so a test can add to its own copy or compare a recorded map
    /// with an equal one that the service was not handed.
    /// </summary>
    private static Dictionary<string, object?> Counters() => new()
    {
        ["store"] = "LinuxPlayer",
        ["session_counter"] = 3,
        ["level_counter"] = 12,
    };

    /// <summary>
    /// Filtering by call name matters because construction already puts a "start" on this channel,
    /// which would spoil a check that no event was tracked.
    /// </summary>
    private static List<AnalyticsCall> Attribution(string call) =>
        AnalyticsJournal.CallsOf(AnalyticsJournal.AttributionChannel).FindAll(c => c.Call == call);

    private static List<AnalyticsCall> Social(string call) =>
        AnalyticsJournal.CallsOf(AnalyticsJournal.SocialChannel).FindAll(c => c.Call == call);

    [Fact]
    public void ConstructionLogsTheEnvironmentAndStartsAttributionAsConfigured()
    {
        _ = new AnalyticsService(GameConfig());

        Assert.Equal(1, _engine.CountLogLinesContaining("Analytics Env: eSandbox"));
        AnalyticsCall start = Assert.Single(Attribution("start"));
        Assert.Equal("abcdef123456", start.Subject);
        AttributionConfig config = AttributionSdk.Config!;
        Assert.Equal(AttributionEnvironment.Sandbox, config.Environment);
        Assert.False(config.AllowSuppressLogLevel);
        Assert.Equal(AttributionLogLevel.Info, config.LogLevel);
        Assert.False(config.SendInBackground);
        Assert.False(config.EventBufferingEnabled);
        Assert.True(config.LaunchDeferredDeepLink);
    }

    [Fact]
    public void ProductionAllowsTheSdkToSuppressItsLog()
    {
        AnalyticsConfig config = GameConfig();
        config.env = eEnvironment.eProduction;

        _ = new AnalyticsService(config);

        Assert.Equal(AttributionEnvironment.Production, AttributionSdk.Config!.Environment);
        // The counterpart of the sandbox case, where the same flag is false; only env differs
        // between the two configurations.
        Assert.True(AttributionSdk.Config.AllowSuppressLogLevel);
        Assert.Equal(1, _engine.CountLogLinesContaining("Analytics Env: eProduction"));
    }

    [Fact]
    public void EachConstructionStartsTheSdkAgain()
    {
        _ = new AnalyticsService(GameConfig());
        _ = new AnalyticsService(GameConfig());

        // Two services give two starts, so the service does not guard against a repeated start;
        // whoever creates it decides how often the SDK starts.
        Assert.Equal(2, Attribution("start").Count);
    }

    [Fact]
    public void SessionEventGoesToSocialOnlyWithItsParameters()
    {
        var service = new AnalyticsService(GameConfig());

        service.TrackEvent("session_account", Counters());

        // session_account has no entry in attributionIds, so there is no token to send, although
        // attribution is switched on.
        Assert.Empty(Attribution("trackEvent"));
        AnalyticsCall social = Assert.Single(Social("logAppEvent"));
        Assert.Equal("session_account", social.Subject);
        Assert.Null(social.ValueToSum);
        Assert.Equal(Counters(), social.Parameters);
    }

    [Fact]
    public void MilestoneGoesToAttributionOnlyAsItsToken()
    {
        var service = new AnalyticsService(GameConfig());

        service.TrackEvent("milestone_level50");

        AnalyticsCall tracked = Assert.Single(Attribution("trackEvent"));
        // The journal holds the mapped token, not the event name: milestone_level50 is looked up
        // in attributionIds and arrives as ms0050.
        Assert.Equal("ms0050", tracked.Subject);
        Assert.Empty(Social("logAppEvent"));
    }

    [Fact]
    public void LevelEventGoesToBothAndAttributionGetsNoParameters()
    {
        var service = new AnalyticsService(GameConfig());
        Dictionary<string, object?> data = Counters();
        data["score"] = 41.5f;

        service.TrackEvent("level_account", data);

        AnalyticsCall tracked = Assert.Single(Attribution("trackEvent"));
        Assert.Equal("lvl001", tracked.Subject);
        // The same data goes in for both channels, but only the social call carries it; the
        // attribution call has null here rather than an empty map.
        Assert.Null(tracked.Parameters);
        AnalyticsCall social = Assert.Single(Social("logAppEvent"));
        Assert.Equal(41.5f, social.Parameters!["score"]);
    }

    [Fact]
    public void UnknownEventReachesNeitherChannel()
    {
        var service = new AnalyticsService(GameConfig());
        // Both counts are taken after construction, since that already records a start and logs
        // the environment. Comparing before and after then isolates what TrackEvent adds,
        // including a possible warning in the log.
        int before = AnalyticsJournal.Calls.Count;
        int logLines = _engine.LogLines.Count;

        service.TrackEvent("unheard_of", Counters());

        Assert.Equal(before, AnalyticsJournal.Calls.Count);
        Assert.Equal(logLines, _engine.LogLines.Count);
    }

    [Fact]
    public void WithAttributionOffTheSdkIsNeverStartedNorTold()
    {
        var service = new AnalyticsService(GameConfig(attribution: false));

        service.TrackEvent("milestone_level50");
        service.TrackEvent("level_account", Counters());

        // The environment line is logged even when attribution is off, so it does not show that
        // the SDK was started.
        Assert.Equal(1, _engine.CountLogLinesContaining("Analytics Env: eSandbox"));
        Assert.False(AttributionSdk.IsStarted);
        Assert.Empty(AnalyticsJournal.CallsOf(AnalyticsJournal.AttributionChannel));
        // Two events were sent but one social call is expected, because milestone_level50 is not
        // among the supported social events.
        Assert.Single(Social("logAppEvent"));
    }

    [Fact]
    public void WithSocialOffNoAppEventIsLogged()
    {
        var service = new AnalyticsService(GameConfig(social: false));

        service.TrackEvent("session_account", Counters());

        Assert.Empty(Social("logAppEvent"));
    }

    /// <summary>
    /// Sends the same four values once as a plain dictionary and once through
    /// AnalyticsParameterDictionary, then compares both the recorded calls and the journal file, so
    /// that the two kinds of map stay interchangeable for readers of either.
    /// </summary>
    [Fact]
    public void ARunsReportWithUnboxedValuesIsRecordedAndJournaledAsTheSameMapWithBoxedOnes()
    {
        var service = new AnalyticsService(GameConfig());
        Dictionary<string, object?> boxed = Counters();
        boxed["score"] = 41.5f;
        var unboxed = new AnalyticsParameterDictionary();
        unboxed.Set("store", "LinuxPlayer");
        unboxed.Set("session_counter", 3);
        unboxed.Set("level_counter", 12);
        unboxed.Set("score", 41.5f);

        service.TrackEvent("level_account", boxed);
        service.TrackEvent("level_account", unboxed);
        // The map is refilled for the next report; what was sent stays as it was.
        unboxed.Set("score", 7f);

        List<AnalyticsCall> social = Social("logAppEvent");
        Assert.Equal(2, social.Count);
        Assert.Equal(social[0].Parameters, social[1].Parameters);
        // Still 41.5 although the sender's map now says 7, so the recorded call must not share
        // storage with a map that its owner refills.
        Assert.Equal(41.5f, social[1].Parameters!["score"]);
        // The file is read while the runtime is still alive, so the lines have to be readable on
        // disk by the time TrackEvent returns, not only after Dispose.
        string[] lines = File.ReadAllLines(Path.Combine(_engine.DataFolder, AnalyticsJournal.FileName))
            .Where(l => l.Contains("\"logAppEvent\"", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, lines.Length);
        Assert.Equal(WithoutTime(lines[0]), WithoutTime(lines[1]));
        Assert.Contains("\"score\":41.5", lines[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// Cuts off what precedes the "channel" key, because that part may differ between two otherwise
    /// equal lines. A line without the key makes IndexOf return -1, and the slice then throws
    /// instead of comparing wrong text.
    /// </summary>
    private static string WithoutTime(string line) => line[line.IndexOf("\"channel\"", StringComparison.Ordinal)..];
}
