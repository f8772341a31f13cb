using Engine;

namespace Platform.Attribution;

/// <summary>
/// Stand-in for the attribution-analytics SDK: records its start and each tracked event in the
/// <see cref="AnalyticsJournal"/>. Events tracked before a start are dropped, as the real SDK does.
/// </summary>
public static class AttributionSdk
{
    // The configuration of the last start, kept in the runtime; a fresh runtime starts unstarted.
    private sealed class State
    {
        public AttributionConfig? Config;
    }

    private static State S => Runtime.Current.Local<State>();

    /// <summary>The configuration of the last start under the current runtime, or null.</summary>
    public static AttributionConfig? Config => S.Config;

    public static bool IsStarted => Config is not null;

    public static void Start(AttributionConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        S.Config = config;
        var settings = new Dictionary<string, object?>
        {
            ["environment"] = config.Environment.ToString(),
            ["logLevel"] = config.LogLevel.ToString(),
            ["allowSuppressLogLevel"] = config.AllowSuppressLogLevel,
            ["sendInBackground"] = config.SendInBackground,
            ["eventBuffering"] = config.EventBufferingEnabled,
            ["launchDeferredDeepLink"] = config.LaunchDeferredDeepLink,
        };
        AnalyticsJournal.Record(AnalyticsJournal.AttributionChannel, "start", config.AppToken, settings);
    }

    public static void TrackEvent(AttributionEvent attributionEvent)
    {
        ArgumentNullException.ThrowIfNull(attributionEvent);
        if (!IsStarted)
        {
            Log.Info($"[attribution] event {attributionEvent.EventToken} dropped: the SDK has not been started.");
            return;
        }
        AnalyticsJournal.Record(AnalyticsJournal.AttributionChannel, "trackEvent", attributionEvent.EventToken, null);
    }
}
