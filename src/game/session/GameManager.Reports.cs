using Platform;
using Platform.Social;
using Vantrel;

/// <summary>The session's records and reports: the stored progress and the analytics events of runs and launches.</summary>
public sealed partial class GameManager
{
    // The parameter maps are refilled for each report, numbers unboxed; the journal copies what it is given.
    private readonly AnalyticsParameterDictionary _levelReport = new(4);
    private readonly AnalyticsParameterDictionary _sessionReport = new(3);
    private string? _storeName;

    // The platform's name, looked up once: naming an enum value may allocate.
    private string StoreName => _storeName ??= Application.PlatformName;

    // The run's rounded score goes to the progress store; the reports carry the unrounded score and the
    // counters as they were before this run counts. The run's count is stored with its score: kept only in
    // memory until the next run's end, it would be lost by a launch that ends without another run, and the
    // next launch would report the same count again.
    private void RecordAndReportRun()
    {
        var player = (DuneglidePlayer)DuneglidePlayer.CurrentPlayer();
        player.SetScore(MathUtil.RoundToInt(_score));
        _levelReport.Clear();
        _levelReport.Set("score", _score);
        _levelReport.Set("store", StoreName);
        _levelReport.Set("session_counter", player.SessionCounter);
        _levelReport.Set("level_counter", player.LevelCounter);
        AnalyticsService? analytics = ServiceManager.GetInstance().GetService<AnalyticsService>();
        if (player.LevelCounter == 50)
        {
            analytics?.TrackEvent("milestone_level50");
        }
        else if (player.LevelCounter == 140)
        {
            analytics?.TrackEvent("milestone_level140");
        }
        player.IncreaseLevelCounter();
        player.Save();
        analytics?.TrackEvent("level_account", _levelReport);
    }

    private void OnSocialSdkInitialised()
    {
        if (!SocialSdk.IsInitialized)
        {
            Log.Info("[GameManager] The social SDK failed to initialise.");
            return;
        }
        SocialSdk.ActivateApp();
        var player = (DuneglidePlayer)DuneglidePlayer.CurrentPlayer();
        _sessionReport.Clear();
        _sessionReport.Set("store", StoreName);
        _sessionReport.Set("session_counter", player.SessionCounter);
        _sessionReport.Set("level_counter", player.LevelCounter);
        AnalyticsService? analytics = ServiceManager.GetInstance().GetService<AnalyticsService>();
        analytics?.TrackEvent("session_account", _sessionReport);
        // Stored at once for the same reason as a run's count: a launch without a run must still count.
        player.IncreaseSessionCounter();
        player.Save();
    }

    private static AnalyticsConfig BuildAnalyticsConfig()
    {
        AnalyticsTokenSet tokens = AnalyticsDeployment.Load().For(Application.Platform);
        return new AnalyticsConfig
        {
            attribution = true,
            attributionAppToken = tokens.AppToken,
            env = eEnvironment.eSandbox,
            attributionIds = new Dictionary<string, string>(tokens.EventTokens),
            social = true,
            socialSupportedEvents = new List<string> { "level_account", "session_account" },
        };
    }
}
