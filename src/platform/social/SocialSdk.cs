using Engine;

namespace Platform.Social;

/// <summary>
/// Stand-in for the social SDK: initialisation completes on the main thread in the next frame, and the
/// activation notice and app events are recorded in the <see cref="AnalyticsJournal"/>.
/// </summary>
public static class SocialSdk
{
    private static bool _initialized;
    private static bool _failNextInit;
    private static SocialSdkDispatcher? _dispatcher;
    private static Runtime? _owner;

    /// <summary>True once an initialisation has completed under the current runtime.</summary>
    public static bool IsInitialized
    {
        get
        {
            Sync();
            return _initialized;
        }
    }

    /// <summary>Makes the next initialisation complete without initialising, as on a device without the social app.</summary>
    public static bool FailNextInit
    {
        get
        {
            Sync();
            return _failNextInit;
        }
        set
        {
            Sync();
            _failNextInit = value;
        }
    }

    /// <summary>Starts initialisation; <paramref name="onInitComplete"/> runs on the main thread in a later frame.</summary>
    public static void Init(Action? onInitComplete = null)
    {
        Sync();
        AnalyticsJournal.Record(AnalyticsJournal.SocialChannel, "init", null, null);
        Dispatcher().CompleteInitLater(onInitComplete);
    }

    /// <summary>Tells the SDK that the app came to the foreground.</summary>
    public static void ActivateApp() => AnalyticsJournal.Record(AnalyticsJournal.SocialChannel, "activateApp", null, null);

    /// <summary>Logs an app event by name, with an optional value to sum and parameters (none when null).</summary>
    public static void LogAppEvent(string logEvent, float? valueToSum = null, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(logEvent);
        AnalyticsJournal.Record(AnalyticsJournal.SocialChannel, "logAppEvent", logEvent, parameters, valueToSum);
    }

    internal static void FinishInit()
    {
        Sync();
        if (_failNextInit)
        {
            _failNextInit = false;
            return;
        }
        _initialized = true;
    }

    private static SocialSdkDispatcher Dispatcher()
    {
        if (_dispatcher == null)
        {
            var host = new SceneObject("SocialSdk");
            _dispatcher = host.AddComponent<SocialSdkDispatcher>();
            EngineObject.DontDestroyOnLoad(host);
        }
        return _dispatcher;
    }

    private static void Sync()
    {
        Runtime? current = Runtime.HasCurrent ? Runtime.Current : null;
        if (!ReferenceEquals(current, _owner))
        {
            _owner = current;
            _initialized = false;
            _failNextInit = false;
            _dispatcher = null;
        }
    }
}
