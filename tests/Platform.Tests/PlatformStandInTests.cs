using System.Text.Json;
using Engine;
using Platform.Attribution;
using Platform.Crash;
using Platform.Social;

namespace Platform.Tests;

public sealed class PlatformStandInTests : IDisposable
{
    /// <summary>
    /// The log has to be kept because CountLogLinesContaining throws without it.
    /// </summary>
    private readonly TestRuntime _engine = new(keepLog: true);

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Read while the runtime is still alive, so a call's line must have reached the file without
    /// waiting for Dispose.
    /// </summary>
    private string[] JournalLines() => File.ReadAllLines(Path.Combine(_engine.DataFolder, AnalyticsJournal.FileName));

    [Fact]
    public void SocialInitialisationCompletesOnTheMainThreadInALaterFrame()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        // No frame or thread is numbered -1, so a callback that never ran cannot pass the checks
        // below.
        int calls = 0, frame = -1, thread = -1;
        bool initialisedInCallback = false;

        SocialSdk.Init(() =>
        {
            calls++;
            frame = Time.FrameCount;
            thread = Environment.CurrentManagedThreadId;
            initialisedInCallback = SocialSdk.IsInitialized;
        });
        // No frame has run since Init, so this is still the frame of the request; the callback's
        // frame must be strictly greater.
        int askedInFrame = Time.FrameCount;
        Assert.False(SocialSdk.IsInitialized);
        Assert.Equal(0, calls);

        // Running more than one frame would also expose a callback that is repeated.
        _engine.Frames(3);

        Assert.Equal(1, calls);
        Assert.True(frame > askedInFrame);
        Assert.Equal(mainThread, thread);
        Assert.True(initialisedInCallback);
    }

    [Fact]
    public void FailedSocialInitialisationStillCallsBackButStaysUninitialised()
    {
        SocialSdk.FailNextInit = true;
        // Null means the callback never ran, and Assert.False fails on null, so one assert covers
        // both the call and its result.
        bool? initialised = null;

        SocialSdk.Init(() => initialised = SocialSdk.IsInitialized);
        _engine.Frames(2);

        Assert.False(initialised);
        Assert.False(SocialSdk.IsInitialized);
    }

    [Fact]
    public void SocialStateBelongsToItsRuntime()
    {
        SocialSdk.Init();
        _engine.Frames(2);
        Assert.True(SocialSdk.IsInitialized);

        // The first runtime is still alive here, so the clean state must come from the new runtime
        // becoming current, not from disposing the old one.
        using var next = new TestRuntime(keepLog: true);

        Assert.False(SocialSdk.IsInitialized);
        Assert.Empty(AnalyticsJournal.Calls);
    }

    [Fact]
    public void EveryCallBecomesOneJsonLineInTheDataFolder()
    {
        // Start comes first because an event tracked before it is dropped, which would leave three
        // lines instead of four.
        AttributionSdk.Start(new AttributionConfig("abcdef123456", AttributionEnvironment.Sandbox, false));
        AttributionSdk.TrackEvent(new AttributionEvent("tok001"));
        SocialSdk.ActivateApp();
        // 2.5 and 12.5 are exact in binary, so they compare equal after going from float through
        // JSON to double.
        SocialSdk.LogAppEvent("level_account", 2.5f, new Dictionary<string, object?> { ["score"] = 12.5f, ["store"] = "LinuxPlayer" });

        string[] lines = JournalLines();

        Assert.Equal(4, lines.Length);
        Assert.Equal(4, AnalyticsJournal.Calls.Count);
        // Lines follow call order: 0 is the start, 1 the tracked event, 2 the activation (only
        // counted here) and 3 the social event.
        using (var start = JsonDocument.Parse(lines[0]))
        {
            JsonElement root = start.RootElement;
            Assert.Equal("attribution", root.GetProperty("channel").GetString());
            Assert.Equal("start", root.GetProperty("call").GetString());
            Assert.Equal("abcdef123456", root.GetProperty("token").GetString());
            Assert.Equal("Sandbox", root.GetProperty("parameters").GetProperty("environment").GetString());
            Assert.True(DateTime.TryParse(root.GetProperty("time").GetString(), out _));
        }
        using (var tracked = JsonDocument.Parse(lines[1]))
        {
            Assert.Equal("tok001", tracked.RootElement.GetProperty("token").GetString());
            // Missing parameters are written as an explicit null; GetProperty would throw if the
            // property were left out.
            Assert.Equal(JsonValueKind.Null, tracked.RootElement.GetProperty("parameters").ValueKind);
        }
        using (var appEvent = JsonDocument.Parse(lines[3]))
        {
            JsonElement root = appEvent.RootElement;
            Assert.Equal("social", root.GetProperty("channel").GetString());
            Assert.Equal("level_account", root.GetProperty("name").GetString());
            Assert.Equal(2.5, root.GetProperty("valueToSum").GetDouble());
            Assert.Equal(12.5, root.GetProperty("parameters").GetProperty("score").GetDouble());
            Assert.Equal("LinuxPlayer", root.GetProperty("parameters").GetProperty("store").GetString());
        }
    }

    [Fact]
    public void RecordingKeepsWhatWasSentEvenIfTheCallerReusesItsMap()
    {
        var data = new Dictionary<string, object?> { ["level_counter"] = 4 };
        SocialSdk.LogAppEvent("level_account", null, data);

        // Changed after the call, so a recording that held the caller's map would now show 5.
        data["level_counter"] = 5;

        Assert.Equal(4, AnalyticsJournal.Calls[0].Parameters!["level_counter"]);
    }

    [Fact]
    public void TheRecordingKeepsOnlyTheLatestCallsWhileTheJournalKeepsEveryOne()
    {
        int calls = AnalyticsJournal.MaxRecordedCalls + 300;
        for (int i = 0; i < calls; i++)
        {
            SocialSdk.LogAppEvent("event_" + i, null, null);
        }

        var recorded = AnalyticsJournal.Calls;
        // The recording may discard old calls in bulk, so its size is only bounded between half
        // the limit and the limit.
        Assert.InRange(recorded.Count, AnalyticsJournal.MaxRecordedCalls / 2, AnalyticsJournal.MaxRecordedCalls);
        Assert.Equal("event_" + (calls - 1), recorded[^1].Subject);
        // Shows that the kept calls are the unbroken tail. If the limit were 1000, 1300 calls with
        // 700 kept would run from event_600 to event_1299.
        Assert.Equal("event_" + (calls - recorded.Count), recorded[0].Subject);
        Assert.Equal(calls, JournalLines().Length);
    }

    [Fact]
    public void AttributionEventsBeforeStartAreDropped()
    {
        AttributionSdk.TrackEvent(new AttributionEvent("tok001"));

        Assert.Empty(AnalyticsJournal.Calls);
        Assert.Equal(1, _engine.CountLogLinesContaining("not been started"));
    }

    [Fact]
    public void CrashReporterWritesReportsOnlyWhileItsObjectIsActive()
    {
        var host = new SceneObject("CrashReporter");
        // Deactivated before the component is added, since a reporter added to an active object
        // listens at once.
        host.SetActive(false);
        CrashReporter reporter = host.AddComponent<CrashReporter>();
        reporter.Variant = "desktop-release";
        var crash = new InvalidOperationException("the road fell apart");

        Assert.False(reporter.IsListening);
        Assert.Null(reporter.WriteReport(crash, true));

        host.SetActive(true);
        Assert.True(reporter.IsListening);
        // The handler is called directly because a real unhandled exception would end the test
        // process.
        reporter.OnUnhandledException(this, new UnhandledExceptionEventArgs(crash, true));

        string folder = Path.Combine(_engine.DataFolder, CrashReporter.FolderName);
        // Single also proves that the refused WriteReport above left no file behind.
        string report = File.ReadAllText(Assert.Single(Directory.GetFiles(folder)));
        Assert.Contains("variant: desktop-release", report);
        Assert.Contains("System.InvalidOperationException", report);
        Assert.Contains("the road fell apart", report);

        host.SetActive(false);
        Assert.False(reporter.IsListening);
        reporter.OnUnhandledException(this, new UnhandledExceptionEventArgs(crash, true));
        // The count is still one, so the crash handed over while inactive wrote nothing.
        Assert.Single(Directory.GetFiles(folder));
    }

    [Fact]
    public void DestroyedCrashReporterStopsListening()
    {
        var host = new SceneObject("CrashReporter");
        CrashReporter reporter = host.AddComponent<CrashReporter>();
        Assert.True(reporter.IsListening);

        EngineObject.Destroy(host);
        _engine.Frames(1);

        Assert.False(reporter.IsListening);
    }
}
