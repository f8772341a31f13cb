using Engine;

namespace Platform.Social;

/// <summary>
/// Stand-in for the social SDK: initialisation completes on the main thread in the next frame, and the
/// activation notice and app events are recorded in the <see cref="AnalyticsJournal"/>.
/// </summary>
public static class SocialSdk
{
    // The stand-in's state under one runtime; a fresh runtime starts uninitialised.
    private sealed class State
    {
        public bool Initialized;
        public bool FailNextInit;
        public SocialSdkDispatcher? Dispatcher;
    }

    private static State S => Runtime.Current.Local<State>();

    /// <summary>True once an initialisation has completed under the current runtime.</summary>
    public static bool IsInitialized => S.Initialized;

    /// <summary>Makes the next initialisation complete without initialising, as on a device without the social app.</summary>
    public static bool FailNextInit
    {
        get => S.FailNextInit; set => S.FailNextInit = value;
    }

    /// <summary>Starts initialisation; <paramref name="onInitComplete"/> runs on the main thread in a later frame.</summary>
    public static void Init(Action? onInitComplete = null)
    {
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
        if (S.FailNextInit)
        {
            S.FailNextInit = false;
            return;
        }
        S.Initialized = true;
    }

    private static SocialSdkDispatcher Dispatcher()
    {
        if (S.Dispatcher == null)
        {
            var host = new SceneObject("SocialSdk");
            S.Dispatcher = host.AddComponent<SocialSdkDispatcher>();
            EngineObject.DontDestroyOnLoad(host);
        }
        return S.Dispatcher;
    }
}
