/*
 * Checks frame time, fixed physics steps and routines by driving a TestRuntime frame by frame.
 * StepCounter counts physics steps and RoutineHost logs the stages its routines reach, so the
 * tests compare those records with the frames they ran. Time moves only by what is passed to the
 * runtime, not by a real clock.
 */
using System.Collections;

namespace Engine.Tests;

public sealed class ClockAndRoutineTests : IDisposable
{
    private readonly TestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// A step is 1/60 s and leftover time carries over: 1/30 gives 2 steps, 1/40 gives 1 and keeps
    /// half a step, which 1/120 completes. A 0.2 s frame holds 12 steps but runs 5, and the next
    /// frame runs only 1, so the excess is dropped.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f / 60f, 1f / 60f, 1f / 60f }, new[] { 1, 1, 1 })]
    [InlineData(new[] { 1f / 120f, 1f / 120f, 1f / 120f, 1f / 120f }, new[] { 0, 1, 0, 1 })]
    [InlineData(new[] { 1f / 30f, 1f / 40f, 1f / 120f }, new[] { 2, 1, 1 })]
    [InlineData(new[] { 0.2f, 1f / 60f }, new[] { 5, 1 })]
    public void FixedStepsFollowAccumulatedTimeWithACap(float[] frames, int[] expectedSteps)
    {
        var counter = new SceneObject("C").AddComponent<StepCounter>();
        _rt.Frames(1, 0f);
        for (int i = 0; i < frames.Length; i++)
        {
            int before = counter.Steps;
            _rt.Runtime.Tick(frames[i]);
            Assert.Equal(expectedSteps[i], counter.Steps - before);
        }
    }

    [Fact]
    public void ClockAdvancesByClampedFrameTime()
    {
        _rt.Runtime.Tick(0.1f);
        _rt.Runtime.Tick(5f);
        // The 5 s tick counts as 0.25, so 0.1 + 0.25 = 0.35.
        Assert.Equal(0.35f, Time.Now, 5);
        Assert.Equal(0.25f, Time.DeltaTime, 5);
        Assert.Equal(2, Time.FrameCount);
    }

    [Fact]
    public void RoutinesResumeOnNextFrameAfterSecondsAndAtEndOfFrame()
    {
        var host = new SceneObject("R").AddComponent<RoutineHost>();
        _rt.Frames(1);
        host.StartRoutine(host.Script());
        // StartRoutine runs up to the first yield at once, without waiting for a frame.
        Assert.Equal(new[] { "start@1" }, host.Log);

        _rt.Frames(1);
        Assert.Equal(new[] { "start@1", "next@2", "end@2" }, host.Log);

        // The 0.5 s wait is checked before and after its end rather than at an exact frame, which
        // rounding in summed times could shift.
        _rt.Frames(29);
        Assert.DoesNotContain(host.Log, l => l.StartsWith("waited", StringComparison.Ordinal));
        _rt.Frames(2);
        Assert.Contains(host.Log, l => l.StartsWith("waited", StringComparison.Ordinal));
        Assert.Equal("nested", host.Log[^1]);
    }

    [Fact]
    public void RoutineStopsWhenItsObjectIsDeactivatedOrDestroyed()
    {
        var a = new SceneObject("A").AddComponent<RoutineHost>();
        var b = new SceneObject("B").AddComponent<RoutineHost>();
        a.StartRoutine(a.Forever());
        b.StartRoutine(b.Forever());
        _rt.Frames(2);
        a.SceneObject.SetActive(false);
        EngineObject.Destroy(b.SceneObject);
        int aTicks = a.Log.Count, bTicks = b.Log.Count;
        _rt.Frames(3);
        a.SceneObject.SetActive(true);
        _rt.Frames(3);
        // Deactivation ends a's routine for good, even after reactivation. Destroy takes effect
        // later, so b still ticks once.
        Assert.Equal(aTicks, a.Log.Count);
        Assert.Equal(bTicks + 1, b.Log.Count);
    }

    private sealed class StepCounter : Component
    {
        public int Steps;

        protected override void OnPhysicsStep()
        {
            Assert.Equal(Time.FixedDeltaTime, Time.DeltaTime);
            Steps++;
        }
    }

    private sealed class RoutineHost : Component
    {
        public readonly List<string> Log = new();

        public IEnumerator Script()
        {
            Log.Add($"start@{Time.FrameCount}");
            yield return null;
            Log.Add($"next@{Time.FrameCount}");
            yield return WaitForEndOfFrame.Instance;
            Log.Add($"end@{Time.FrameCount}");
            yield return new WaitForSeconds(0.5f);
            Log.Add($"waited@{Time.FrameCount}");
            yield return Nested();
        }

        public IEnumerator Forever()
        {
            while (true)
            {
                Log.Add("tick");
                yield return null;
            }
        }

        private IEnumerator Nested()
        {
            Log.Add("nested");
            yield break;
        }
    }
}
