/*
 * Measures the bytes a repeated action allocates and requires zero for raising a callback,
 * stepping the generator and reporting a run's end to analytics. Each test builds its objects and
 * its delegate first, then passes the delegate to AllocatedBy, so only the repeated work is
 * counted.
 */
using Engine;
using Platform;
using Vantrel.Maths.Random;
using Vantrel.Patterns.Observer;

namespace Vantrel.Tests;

/// <summary>Raising an event and stepping the generator run every frame in callers' loops, so they must not allocate.</summary>
public class HotPathAllocationTests
{
    private sealed class Counter
    {
        public int Calls;

        public void Handle(CallbackData? data) => Calls++;
    }

    private static long AllocatedBy(Action action, int repeats)
    {
        // One unmeasured call first, so one-time costs such as first-use buffers are not counted.
        // The action therefore runs repeats + 1 times.
        action();
        // Counts this thread only, so allocations on other threads do not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < repeats; i++)
        {
            action();
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void CallWithTenSubscribersAllocatesNothing()
    {
        var list = new Callback();
        var counters = new Counter[10];
        for (int i = 0; i < counters.Length; i++)
        {
            counters[i] = new Counter();
            // The method group becomes a delegate here, before measuring starts.
            list.Add(counters[i].Handle);
        }
        Action raise = () => list.Call(CallbackData.Empty);

        Assert.Equal(0, AllocatedBy(raise, 1000));
        // 1000 measured calls plus the warm-up make 1001 for each subscriber, which proves that
        // the raises really reached all ten.
        Assert.All(counters, c => Assert.Equal(1001, c.Calls));
    }

    [Fact]
    public void NextUintAllocatesNothing()
    {
        var random = new Well512(3);
        // Folding each result into a captured variable keeps the generator's output in use.
        uint sink = 0;
        Action step = () => sink ^= random.NextUint();

        Assert.Equal(0, AllocatedBy(step, 1000));
        Assert.NotEqual(0u, sink);
    }

    [Fact]
    public void ReportingARunsEndAllocatesNothingOnceWarm()
    {
        string data = Path.Combine(Path.GetTempPath(), "vantrel-alloc-" + Guid.NewGuid().ToString("N"));
        using (var runtime = new Runtime(new RuntimeOptions { DataFolder = data, Seed = 1 }))
        {
            var service = new AnalyticsService(new AnalyticsConfig
            {
                attribution = true,
                attributionAppToken = "abcdef123456",
                env = eEnvironment.eSandbox,
                attributionIds = new Dictionary<string, string> { ["level_account"] = "lvl001", ["milestone_level50"] = "ms0050" },
                social = true,
                socialSupportedEvents = new List<string> { "level_account" },
            });
            // Shared by all runs and refilled each time, since a new dictionary per run would
            // itself count as an allocation.
            var report = new AnalyticsParameterDictionary();
            int run = 0;
            Action runEnd = () =>
            {
                run++;
                report.Clear();
                report.Set("score", run * 1.5f);
                report.Set("store", "LinuxPlayer");
                report.Set("session_counter", 2);
                report.Set("level_counter", run);
                service.TrackEvent("milestone_level50");
                service.TrackEvent("level_account", report);
            };

            // More runs than the recording keeps, so its oldest calls are replaced too.
            Assert.Equal(0, AllocatedBy(runEnd, AnalyticsJournal.MaxRecordedCalls));
            // With the warm-up, run ends at MaxRecordedCalls + 1. The newest call must carry that
            // run's values, not ones left from a replaced call.
            AnalyticsCall last = AnalyticsJournal.Calls[^1];
            Assert.Equal(run * 1.5f, last.Parameters!["score"]);
            Assert.Equal(run, last.Parameters["level_counter"]);
        }
        // Deleted only after the using block has disposed the runtime that works in this folder.
        Directory.Delete(data, recursive: true);
    }
}
