/*
 * Runs the task service inside a test runtime and checks how tasks are started, updated, queried
 * by type and dropped, and how coroutine tasks report their end. The constructor registers a
 * service whose controller sits on a scene object; Task.Start depends on that registration, so
 * tests about a missing service remove it first. Each test then advances the runtime by hand with
 * Frames, and the assertions between those calls pin down the frame in which a change happens.
 * Small private task types supply the special cases, such as finishing inside Start or ending a
 * routine without a result.
 */
using System.Collections;
using Engine;
using Vantrel.Components;
using Vantrel.Services;
using Vantrel.Tasks;
using Task = Vantrel.Tasks.Task;

namespace Vantrel.Tests.Services;

public sealed class TaskServiceTests : IDisposable
{
    /// <summary>
    /// Implements the controller interface without being an engine component, which is the one
    /// property the service constructor must reject.
    /// </summary>
    private sealed class NotAComponent : IASyncTaskController
    {
        public IEnumerator ASyncUpdate(ASyncTask task) => task.ASyncUpdate();
    }

    /// <summary>Finishes inside its own Start.</summary>
    private sealed class InstantTask : Task
    {
        public int Updates;

        public override void Start()
        {
            base.Start();
            // The task is therefore already finished when StartTask returns, before its first
            // update.
            SetFinished(CreateCallbackData());
        }

        public override void UpdateTask(float deltaTime) => Updates++;
    }

    /// <summary>Waits the given number of frames in its routine, then succeeds, fails, or just ends.</summary>
    private sealed class FrameCountingTask : ASyncTask
    {
        private readonly int _frames;
        private readonly Error? _failure;
        private readonly bool _forgetToFinish;

        public FrameCountingTask(int frames, Error? failure = null, bool forgetToFinish = false)
        {
            _frames = frames;
            _failure = failure;
            _forgetToFinish = forgetToFinish;
        }

        public int Steps { get; private set; }

        public override IEnumerator ASyncUpdate()
        {
            // Steps rises before each yield, so with three frames it reads 1 as soon as the
            // routine is first advanced, and the code after the loop runs on the fourth advance.
            for (int i = 0; i < _frames; i++)
            {
                Steps++;
                yield return null;
            }
            // Checked before the failure, so a task given both ends silently and its error is
            // never set.
            if (_forgetToFinish)
            {
                yield break;
            }
            if (_failure != null)
            {
                SetError(_failure);
            }
            else
            {
                SetFinished(CreateCallbackData());
            }
        }
    }

    /// <summary>
    /// Leaves the base ASyncUpdate in place, so there is no routine to run.
    /// </summary>
    private sealed class PlainASyncTask : ASyncTask
    {
    }

    private sealed class DerivedSequence : SequenceTask
    {
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so the runtime exists before the scene
    /// object is created.
    /// </summary>
    private readonly TestRuntime _engine = new(keepLog: true);
    private readonly List<string> _log = new();
    private readonly TaskService _service;

    public TaskServiceTests()
    {
        var host = new SceneObject("Tasks");
        _service = ServiceManager.GetInstance().AddService(new TaskService(host.AddComponent<ASyncTaskController>()));
    }

    /// <summary>
    /// xUnit builds a new instance for each test and disposes it afterwards, so every test has its
    /// own runtime.
    /// </summary>
    public void Dispose() => _engine.Dispose();

    [Fact]
    public void ControllerThatIsNotASceneComponentIsRefused()
    {
        // The constructor has already registered a service. With that one gone, the null check at
        // the end shows that the refused one was not registered.
        ServiceManager.GetInstance().RemoveService<TaskService>();

        var error = Assert.Throws<ArgumentException>(() => new TaskService(new NotAComponent()));

        Assert.Contains("scene component", error.Message);
        Assert.Null(ServiceManager.GetInstance().GetService<TaskService>());
    }

    [Fact]
    public void StartingATaskWithoutARegisteredServiceFailsClearly()
    {
        ServiceManager.GetInstance().RemoveService<TaskService>();

        var error = Assert.Throws<InvalidOperationException>(() => Task.Start(new Task()));

        Assert.Contains("TaskService", error.Message);
    }

    [Fact]
    public void TopLevelTasksAreUpdatedEveryFrameAndDroppedOnceFinished()
    {
        // Finishes in its second update and must leave the service in that same frame; the three
        // extra frames prove that no third update comes.
        var task = new ScriptedTask("t", _log) { FinishOnUpdate = 2 };

        Task.Start(task);
        Assert.Equal(Task.Status.InProgress, task.GetStatus());
        _engine.Frames(1);
        Assert.Single(_service.GetTasksWithType<ScriptedTask>());
        _engine.Frames(1);
        Assert.Empty(_service.GetTasksWithType<ScriptedTask>());
        _engine.Frames(3);

        Assert.Equal(2, task.Updates);
    }

    [Fact]
    public void TaskStartedByAListenerDuringTheWalkIsFirstUpdatedNextFrame()
    {
        var follower = new ScriptedTask("follower", _log);
        var leader = new ScriptedTask("leader", _log) { FinishOnUpdate = 1 };
        // The leader finishes in its first update, so this listener adds a task while the service
        // is walking its list. The follower is started at once but must wait a frame for its
        // update.
        leader.OnStatusChangedCallback.Add(_ => Task.Start(follower));

        Task.Start(leader);
        _engine.Frames(1);
        Assert.Equal(1, follower.Starts);
        Assert.Equal(0, follower.Updates);

        _engine.Frames(1);
        Assert.Equal(1, follower.Updates);
    }

    [Fact]
    public void TaskFinishedInsideItsStartGetsOneUpdateAndIsThenDropped()
    {
        var task = new InstantTask();

        _service.StartTask(task);
        Assert.True(task.IsFinished());
        Assert.Single(_service.GetTasksWithType<InstantTask>());

        _engine.Frames(2);

        Assert.Equal(1, task.Updates);
        Assert.Empty(_service.GetTasksWithType<InstantTask>());
    }

    /// <summary>
    /// A DerivedSequence is a SequenceTask too, yet the query for the base type must leave it out.
    /// It is started between the other two to show that their order survives.
    /// </summary>
    [Fact]
    public void TypeQueryMatchesExactTypesInStartOrder()
    {
        SequenceTask first = new(), second = new();
        first.AddSubtask(new ScriptedTask("a", _log));
        second.AddSubtask(new ScriptedTask("b", _log));
        var derived = new DerivedSequence();
        derived.AddSubtask(new ScriptedTask("c", _log));

        Task.Start(first);
        Task.Start(derived);
        Task.Start(second);

        Assert.Equal(new[] { first, second }, _service.GetTasksWithType<SequenceTask>());
        Assert.Equal(new[] { derived }, _service.GetTasksWithType<DerivedSequence>());
    }

    [Fact]
    public void TimeOutTaskTellsItsListenersOnceWithItsDataAfterTheTimeOut()
    {
        var received = new List<(float Time, TimeOutTaskCallbackData<int> Data)>();
        TimeOutTask<int>? task = null;
        // The cast is part of the test: a payload of another type would throw here.
        task = new TimeOutTask<int>(2f, 7, data => received.Add((Time.Now, (TimeOutTaskCallbackData<int>)data)));
        float start = Time.Now;

        Task.Start(task);
        Assert.Equal(Task.Status.InProgress, task.GetStatus());
        _engine.Frames(119);
        Assert.Empty(received);
        // Runs well past the two seconds, so a repeated notification would show up as a second
        // entry.
        _engine.Frames(60);

        var (time, payload) = Assert.Single(received);
        Assert.InRange(time - start, 1.99f, 2.05f);
        Assert.Equal(7, payload.data);
        Assert.Same(task, payload.task);
        Assert.Equal(Task.Status.FinishedSuccess, task.GetStatus());
        Assert.Empty(_service.GetTasksWithType<TimeOutTask<int>>());
    }

    /// <summary>
    /// The first step runs inside Task.Start, two frames bring the second and third, and the third
    /// frame finishes the task. It goes straight from NotStarted to FinishedSuccess, hence the zero
    /// running time and the single notification.
    /// </summary>
    [Fact]
    public void ASyncTaskRunsItsRoutineOnTheControllerAndStaysNotStartedUntilFinished()
    {
        var task = new FrameCountingTask(3);
        int told = 0;
        task.OnStatusChangedCallback.Add(_ => told++);

        Task.Start(task);
        Assert.Equal(1, task.Steps);
        Assert.Equal(Task.Status.NotStarted, task.GetStatus());
        _engine.Frames(2);
        Assert.Equal(Task.Status.NotStarted, task.GetStatus());
        Assert.Equal(0f, task.GetTimeSinceStarted());

        _engine.Frames(1);
        Assert.Equal(Task.Status.FinishedSuccess, task.GetStatus());
        Assert.Equal(1, told);
        _engine.Frames(1);
        Assert.Empty(_service.GetTasksWithType<FrameCountingTask>());
    }

    /// <summary>
    /// The sequence must end with the subtask's own Error instance, not a copy, so callers can
    /// inspect the original cause.
    /// </summary>
    [Fact]
    public void ASyncTaskFailureReachesASequenceHoldingIt()
    {
        var failure = new Error("net", 404, "gone");
        var sequence = new SequenceTask();
        sequence.AddSubtask(new FrameCountingTask(1, failure));

        Task.Start(sequence);
        _engine.Frames(3);

        Assert.Equal(Task.Status.FinishedError, sequence.GetStatus());
        Assert.Same(failure, sequence.GetError());
    }

    /// <summary>
    /// Without this rule a forgotten SetFinished would leave the task waiting forever; the distinct
    /// error code tells it from a failure the task reported itself.
    /// </summary>
    [Fact]
    public void RoutineThatEndsWithoutFinishingItsTaskFailsIt()
    {
        var task = new FrameCountingTask(1, forgetToFinish: true);

        Task.Start(task);
        _engine.Frames(2);

        Assert.Equal(Task.Status.FinishedError, task.GetStatus());
        Assert.True(task.GetError()!.IsKind(ASyncTask.ErrorDomain, ASyncTask.RoutineEndedUnfinished));
    }

    [Fact]
    public void ASyncTaskWithoutARoutineIsNotImplemented() => Assert.Throws<NotImplementedException>(() => Task.Start(new PlainASyncTask()));

    [Fact]
    public void ControllerIsHandedOutAsTheSceneComponent() => Assert.IsType<ASyncTaskController>(_service.GetASyncBehaviour());
}
