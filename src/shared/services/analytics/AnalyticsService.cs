using Engine;
using Platform.Attribution;
using Platform.Social;

namespace Vantrel;

/// <summary>
/// Sends the game's named events to the attribution SDK (as opaque tokens, without parameters) and to
/// the social SDK (by name, with parameters), as the configuration allows each.
/// </summary>
public class AnalyticsService : Service
{
    private readonly AnalyticsConfig config;

    // One event object per attribution token, made once: an event sent at every run's end makes no garbage.
    private readonly Dictionary<string, AttributionEvent> attributionEvents = new();

    /// <summary>Copies the settings, logs the environment and starts the attribution SDK when it is used.</summary>
    public AnalyticsService(AnalyticsConfig config)
    {
        this.config = config;
        Log.Info("Analytics Env: " + config.env.ToString());
        if (!config.attribution)
        {
            return;
        }
        AttributionEnvironment environment = config.env == eEnvironment.eSandbox ? AttributionEnvironment.Sandbox : AttributionEnvironment.Production;
        var attributionConfig = new AttributionConfig(config.attributionAppToken, environment, allowSuppressLogLevel: config.env == eEnvironment.eProduction)
        {
            LogLevel = AttributionLogLevel.Info,
            SendInBackground = false,
            EventBufferingEnabled = false,
            LaunchDeferredDeepLink = true,
        };
        AttributionSdk.Start(attributionConfig);
        if (config.attributionIds != null)
        {
            foreach (string token in config.attributionIds.Values)
            {
                EventFor(token);
            }
        }
    }

    /// <summary>Sends <paramref name="eventToken"/> (the event's name) to each channel that accepts it; others drop it silently.</summary>
    public void TrackEvent(string eventToken, IReadOnlyDictionary<string, object?>? data = null)
    {
        if (config.attribution && config.attributionIds != null && config.attributionIds.TryGetValue(eventToken, out string? token))
        {
            AttributionSdk.TrackEvent(EventFor(token));
        }
        if (config.social && config.socialSupportedEvents != null && config.socialSupportedEvents.Contains(eventToken))
        {
            SocialSdk.LogAppEvent(eventToken, null, data);
        }
    }

    private AttributionEvent EventFor(string token)
    {
        if (!attributionEvents.TryGetValue(token, out AttributionEvent? made))
        {
            made = new AttributionEvent(token);
            attributionEvents.Add(token, made);
        }
        return made;
    }

    public override void Update(float deltaTime)
    {
    }
}
