/*
 * Checks how SequenceTask and MultipleTask run their subtasks, how errors travel up to the
 * container, and the basic state of Task and Error. ScriptedTask stands in for real work: it
 * finishes or fails on a chosen update and writes its starts, updates and status changes into the
 * shared _log. Containers are driven by hand, with Start first and then one UpdateTask call per
 * step, so the tests can state exactly on which update something happens. A sequence updates its
 * first subtask on its first update, whereas a parallel container uses that update only to start
 * subtasks, which explains the extra updates in its tests.
 */
using Vantrel.Tasks;
using Task = Vantrel.Tasks.Task;

namespace Vantrel.Tests.Services;

public sealed class TaskContainerTests : IDisposable
{
    private readonly TestRuntime _engine = new(keepLog: true);
    private readonly List<string> _log = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// With the default of 0 the subtask does not finish by itself, because Updates is raised to at
    /// least 1 before it is compared.
    /// </summary>
    private ScriptedTask Sub(string name, int finishOnUpdate = 0, Error? failWith = null) =>
        new(name, _log) { FinishOnUpdate = finishOnUpdate, FailWith = failWith };

    /// <summary>
    /// Writes in the same format as the listener that ScriptedTask adds for itself, so a
    /// container's notification can be compared in order with those of its subtasks.
    /// </summary>
    private void Listen(Task task, string name) =>
        task.OnStatusChangedCallback.Add(data => _log.Add($"{name}:told:{data.task.GetStatus()}"));

    [Fact]
    public void EmptySequenceSucceedsOnItsFirstUpdateAndTellsItsListenersOnce()
    {
        int told = 0;
        var sequence = new SequenceTask(_ => told++);
        sequence.Start();
        // Start alone must not finish the sequence, even with nothing to do; the result comes with
        // the first update, so listeners are told from there.
        Assert.Equal(Task.Status.InProgress, sequence.GetStatus());

        sequence.UpdateTask(0.1f);

        Assert.Equal(Task.Status.FinishedSuccess, sequence.GetStatus());
        Assert.Equal(1, told);
    }

    [Fact]
    public void EmptyParallelContainerSucceedsOnItsFirstUpdate()
    {
        int told = 0;
        var parallel = new MultipleTask(_ => told++);
        parallel.Start();

        parallel.UpdateTask(0.1f);

        Assert.True(parallel.IsFinished());
        Assert.Null(parallel.GetError());
        Assert.Equal(1, told);
    }

    [Fact]
    public void SequenceStartsTheNextSubtaskAtOnceButUpdatesItFromTheNextUpdate()
    {
        var sequence = new SequenceTask();
        ScriptedTask a = Sub("a", 1), b = Sub("b", 1);
        Assert.Same(sequence, sequence.AddSubtask(a).AddSubtask(b));
        Assert.Same(sequence, a.GetOuterTask());

        sequence.Start();
        sequence.UpdateTask(0.1f);
        // One update finishes a and starts b, but b gets no update until the next one. Two
        // subtasks of one update each therefore take two updates in all.
        Assert.Equal(new[] { "a:start", "a:update", "a:told:FinishedSuccess", "b:start" }, _log);
        Assert.Equal(0, b.Updates);
        Assert.Equal(Task.Status.InProgress, sequence.GetStatus());

        sequence.UpdateTask(0.1f);
        Assert.Equal(Task.Status.FinishedSuccess, sequence.GetStatus());
        Assert.Equal(1, b.Updates);
    }

    [Fact]
    public void SequenceStopsAtTheFirstFailureAndPassesTheSameRecordUp()
    {
        var failure = new Error("test", 42, "second failed");
        var sequence = new SequenceTask();
        Listen(sequence, "seq");
        ScriptedTask first = Sub("first", 1), second = Sub("second", 1, failure), third = Sub("third", 1);
        sequence.AddSubtask(first).AddSubtask(second).AddSubtask(third);

        sequence.Start();
        sequence.UpdateTask(0.1f);
        // The first update finished the first subtask and started the second; clearing the log
        // leaves just the failing update to compare.
        _log.Clear();
        sequence.UpdateTask(0.1f);

        Assert.Equal(Task.Status.FinishedError, sequence.GetStatus());
        Assert.Same(failure, sequence.GetError());
        Assert.Equal(0, third.Starts);
        // The subtask's listeners hear of the failure before those of the sequence, and both read
        // the same Error instance.
        Assert.Equal(new[] { "second:update", "second:told:FinishedError", "seq:told:FinishedError" }, _log);
    }

    [Fact]
    public void ParallelContainerKeepsToItsLimitAndFinishesWhenTheLastIsReaped()
    {
        var parallel = new MultipleTask();
        parallel.SetConcurrentTaskLimit(2);
        // Each finishes on its second update.
        ScriptedTask[] subtasks = { Sub("t0", 2), Sub("t1", 2), Sub("t2", 2), Sub("t3", 2), Sub("t4", 2) };
        foreach (ScriptedTask subtask in subtasks)
        {
            Assert.Same(parallel, parallel.AddSubtask(subtask));
            // Unlike a sequence, the parallel container does not set itself as the outer task of
            // its subtasks.
            Assert.Null(subtask.GetOuterTask());
        }
        parallel.Start();

        parallel.UpdateTask(0.1f);
        // The first update only starts subtasks up to the limit; there is no "update" entry yet.
        Assert.Equal(new[] { "t0:start", "t1:start" }, _log);

        _log.Clear();
        parallel.UpdateTask(0.1f);
        parallel.UpdateTask(0.1f);
        // After three updates t0 and t1 have had their two and are done, and t2 and t3 were
        // started in that same third update. t4 has to wait for a free place.
        Assert.Equal(new[] { 1, 1, 1, 1, 0 }, Array.ConvertAll(subtasks, s => s.Starts));
        Assert.False(parallel.IsFinished());

        parallel.UpdateTask(0.1f);
        parallel.UpdateTask(0.1f);
        // The fifth update finishes t2 and t3 and starts t4, which then needs updates six and
        // seven. That makes seven updates for five subtasks of two updates each with a limit of 2.
        Assert.Equal(new[] { 1, 1, 1, 1, 1 }, Array.ConvertAll(subtasks, s => s.Starts));
        Assert.False(parallel.IsFinished());

        parallel.UpdateTask(0.1f);
        Assert.Equal(Task.Status.InProgress, parallel.GetStatus());
        parallel.UpdateTask(0.1f);
        Assert.Equal(Task.Status.FinishedSuccess, parallel.GetStatus());
        Assert.All(subtasks, s => Assert.Equal(2, s.Updates));
    }

    [Fact]
    public void WithoutALimitEveryWaitingSubtaskStartsOnTheFirstUpdate()
    {
        var parallel = new MultipleTask();
        ScriptedTask[] subtasks = { Sub("a"), Sub("b"), Sub("c") };
        foreach (ScriptedTask subtask in subtasks)
        {
            parallel.AddSubtask(subtask);
        }
        parallel.Start();
        // Start by itself starts no subtask; they wait for the container's first update.
        Assert.Empty(_log);

        parallel.UpdateTask(0.1f);

        Assert.Equal(new[] { "a:start", "b:start", "c:start" }, _log);
    }

    [Fact]
    public void TwoFailuresReapedTogetherFailTheContainerWithTheLaterOne()
    {
        Error early = new("test", 1, "early"), late = new("test", 2, "late");
        var parallel = new MultipleTask();
        ScriptedTask waiting = Sub("waiting");
        parallel.AddSubtask(Sub("a", 1, early)).AddSubtask(Sub("b", 1, late));
        // The limit of 2 is filled by a and b, which keeps the third subtask in the queue while
        // both fail in the same update.
        parallel.SetConcurrentTaskLimit(2);
        parallel.AddSubtask(waiting);

        parallel.Start();
        parallel.UpdateTask(0.1f);
        parallel.UpdateTask(0.1f);

        Assert.Equal(Task.Status.FinishedError, parallel.GetStatus());
        Assert.Same(late, parallel.GetError());
        // Two places became free in the update that failed, but a pending error stops new subtasks
        // from being started.
        Assert.Equal(0, waiting.Starts);
    }

    [Fact]
    public void PendingErrorLetsTheRunningSubtasksFinishBeforeFailing()
    {
        var failure = new Error("test", 3, "fast failure");
        var parallel = new MultipleTask();
        ScriptedTask slow = Sub("slow", 3);
        parallel.AddSubtask(Sub("fast", 1, failure)).AddSubtask(slow);

        parallel.Start();
        parallel.UpdateTask(0.1f);
        parallel.UpdateTask(0.1f);
        Assert.False(parallel.IsFinished());
        parallel.UpdateTask(0.1f);
        Assert.False(parallel.IsFinished());
        parallel.UpdateTask(0.1f);

        // The fast subtask fails on the container's second update, while the slow one needs its
        // third update, which comes on the container's fourth. Until then the container stays
        // unfinished and holds the error back.
        Assert.Equal(3, slow.Updates);
        Assert.Same(failure, parallel.GetError());
    }

    /// <summary>
    /// The three listeners read the flag of one shared Error at the moment they are told, so the
    /// list shows when it changes: false for leaf and inner, true for outer. The outer container
    /// must therefore set the flag before it notifies its own listeners.
    /// </summary>
    [Fact]
    public void HandledIsSetOnTheWayUpByTheContainerThatAsksForIt()
    {
        var failure = new Error("test", 7, "deep");
        var handledSeen = new List<(string Who, bool Handled)>();
        var inner = new SequenceTask();
        ScriptedTask leaf = Sub("leaf", 1, failure);
        leaf.OnStatusChangedCallback.Add(_ => handledSeen.Add(("leaf", failure.handled)));
        inner.AddSubtask(leaf);
        inner.OnStatusChangedCallback.Add(_ => handledSeen.Add(("inner", failure.handled)));
        var outer = new MultipleTask();
        outer.SetRaiseErrorHandled(true);
        outer.OnStatusChangedCallback.Add(_ => handledSeen.Add(("outer", failure.handled)));
        outer.AddSubtask(inner);

        outer.Start();
        outer.UpdateTask(0.1f);
        outer.UpdateTask(0.1f);

        Assert.Equal(new[] { ("leaf", false), ("inner", false), ("outer", true) }, handledSeen);
        Assert.Same(failure, outer.GetError());
        Assert.Same(failure, inner.GetError());
    }

    [Fact]
    public void ErrorOfAFailingTaskIsAlreadyReadableByItsListeners()
    {
        var failure = new Error("test", 9, "now");
        var task = Sub("t", 1, failure);
        Error? seen = null;
        // Reads the error from within the notification, which works only if the task stores it
        // before telling its listeners.
        task.OnStatusChangedCallback.Add(data => seen = data.task.GetError());

        task.Start();
        task.UpdateTask(0.1f);

        Assert.Same(failure, seen);
    }

    [Fact]
    public void SetErrorWithNoRecordOnlyWithdrawsTheReportedError()
    {
        var failure = new Error("test", 5, "first");
        ScriptedTask task = Sub("t");
        task.Start();
        task.Fail(failure);
        _log.Clear();

        // Passing null clears the stored error but leaves the status at FinishedError and tells no
        // one, so a finished task can have a failed status and no error to read.
        task.Fail(null);

        Assert.Null(task.GetError());
        Assert.Equal(Task.Status.FinishedError, task.GetStatus());
        Assert.Empty(_log);
    }

    [Fact]
    public void TimeSinceStartedIsZeroBeforeStartAndKeepsGrowingAfterTheFinish()
    {
        ScriptedTask task = Sub("t");
        _engine.Frames(3);
        // Frames that pass before Start do not count, so the time is measured from Start and not
        // from construction.
        Assert.Equal(0f, task.GetTimeSinceStarted());

        task.Start();
        _engine.Frames(1, 0.25f);
        Assert.Equal(0.25f, task.GetTimeSinceStarted(), 4);

        task.Finish();
        _engine.Frames(1, 0.25f);
        // UpdateTask is not called here at all, so the time comes from the engine's clock, and
        // finishing does not freeze it: 0.25 before the finish plus 0.25 after it.
        Assert.Equal(0.5f, task.GetTimeSinceStarted(), 4);
    }

    [Fact]
    public void NewTaskHasItsDefaults()
    {
        var task = new Task();

        Assert.Equal(Task.Status.NotStarted, task.GetStatus());
        Assert.False(task.IsFinished());
        Assert.Null(task.GetError());
        // An unset tag is an empty string and not null, so callers can compare it directly.
        Assert.Equal(string.Empty, task.GetTag());
        Assert.Null(task.GetOuterTask());
        Assert.Equal(0, task.OnStatusChangedCallback.Count);
        task.SetTag("tag");
        Assert.Equal("tag", task.GetTag());
    }

    /// <summary>
    /// Both code and domain have to match. The rows change one of them at a time, and the null rows
    /// show that a missing domain equals another missing one but not a named one.
    /// </summary>
    [Theory]
    [InlineData("net", 3, "net", 3, true)]
    [InlineData("net", 3, "net", 4, false)]
    [InlineData("net", 3, "disk", 3, false)]
    [InlineData(null, 3, null, 3, true)]
    [InlineData("net", 3, null, 3, false)]
    public void IsKindComparesCodeThenDomain(string? domain, int code, string? askedDomain, int askedCode, bool expected)
    {
        var error = new Error(domain!, code, "d");

        Assert.Equal(expected, error.IsKind(askedDomain, askedCode));
    }

    [Fact]
    public void ErrorConstructionsStartUnhandled()
    {
        var cause = new Error("io", 2, "disk");
        var plain = new Error();
        var wrapped = new Error("save", 1, "could not save", cause);

        Assert.Equal((string.Empty, 0, string.Empty), (plain.domainId, plain.code, plain.description));
        Assert.Null(plain.innerError);
        Assert.Same(cause, wrapped.innerError);
        // Wrapping an error leaves the flag of its cause alone; combining the three with "or"
        // fails the check if any one of them is set.
        Assert.False(plain.handled || wrapped.handled || cause.handled);
    }
}
