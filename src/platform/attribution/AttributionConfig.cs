namespace Platform.Attribution;

/// <summary>How the attribution SDK is started: the app's token, the environment and a few switches.</summary>
public sealed class AttributionConfig
{
    public AttributionConfig(string appToken, AttributionEnvironment environment, bool allowSuppressLogLevel)
    {
        ArgumentException.ThrowIfNullOrEmpty(appToken);
        AppToken = appToken;
        Environment = environment;
        AllowSuppressLogLevel = allowSuppressLogLevel;
    }

    public string AppToken { get; }

    public AttributionEnvironment Environment { get; }

    /// <summary>Whether <see cref="AttributionLogLevel.Suppress"/> may silence the SDK completely.</summary>
    public bool AllowSuppressLogLevel { get; }

    public AttributionLogLevel LogLevel { get; set; } = AttributionLogLevel.Info;

    /// <summary>Whether events are sent while the app is in the background.</summary>
    public bool SendInBackground { get; set; }

    /// <summary>Whether events are held and sent in batches instead of at once.</summary>
    public bool EventBufferingEnabled { get; set; }

    /// <summary>Whether a deferred deep link opens the app's link handler by itself.</summary>
    public bool LaunchDeferredDeepLink { get; set; } = true;
}
