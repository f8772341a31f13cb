using Engine;
using Vantrel.Patterns.Observer;
using Vantrel.Services;

namespace Vantrel.Tasks;

/// <summary>
/// A unit of work spread over frames. Subclasses do the work in <see cref="UpdateTask"/> or in a
/// routine and finish through <see cref="SetFinished"/> or <see cref="SetError"/>; failures are values.
/// </summary>
public class Task
{
    /// <summary>Life of a task; it counts as finished in either finished state.</summary>
    public enum Status
    {
        NotStarted = 0,
        InProgress = 1,
        FinishedSuccess = 2,
        FinishedError = 3,
    }

    private Error? error;
    private Status status;
    private bool hasSetError;
    private bool raiseErrorHandled;
    private string taskTag;
    private ContainerTask? outerTask;
    private float startTime;
    private readonly Callback<TaskCallbackData> statusChangedCallback;

    public Task(Callback<TaskCallbackData>.CallbackDelegate? callbackDelegate = null)
    {
        taskTag = string.Empty;
        statusChangedCallback = new Callback<TaskCallbackData>();
        if (callbackDelegate != null)
        {
            statusChangedCallback.Add(callbackDelegate);
        }
    }

    /// <summary>Listeners told when the task finishes, with success or with an error.</summary>
    public Callback<TaskCallbackData> OnStatusChangedCallback => statusChangedCallback;

    /// <summary>Hands a top-level task to the registered <see cref="TaskService"/>, which starts it.</summary>
    public static void Start(Task task) => TaskService.Registered().StartTask(task);

    public virtual void Start()
    {
        status = Status.InProgress;
        startTime = Time.Now;
    }

    /// <summary>Called once per frame by whoever holds the task; <paramref name="deltaTime"/> in seconds.</summary>
    public virtual void UpdateTask(float deltaTime)
    {
    }

    public Status GetStatus() => status;

    public bool IsFinished() => status == Status.FinishedSuccess || status == Status.FinishedError;

    public Error? GetError() => hasSetError ? error : null;

    public void SetRaiseErrorHandled(bool value) => raiseErrorHandled = value;

    public void SetOuterTask(ContainerTask? task) => outerTask = task;

    public ContainerTask? GetOuterTask() => outerTask;

    public void SetTag(string value) => taskTag = value;

    public string GetTag() => taskTag;

    /// <summary>Seconds of engine time since <see cref="Start()"/>; 0 while not started, growing after the finish.</summary>
    public float GetTimeSinceStarted() => status == Status.NotStarted ? 0f : Time.Now - startTime;

    protected virtual TaskCallbackData CreateCallbackData() => new(this);

    protected void SetFinished(TaskCallbackData callbackData)
    {
        status = Status.FinishedSuccess;
        statusChangedCallback.Call(callbackData);
    }

    /// <summary>Fails the task with <paramref name="value"/>; null only withdraws the error that was reported.</summary>
    protected virtual void SetError(Error? value)
    {
        if (value == null)
        {
            hasSetError = false;
            return;
        }
        value.handled |= raiseErrorHandled;
        status = Status.FinishedError;
        hasSetError = true;
        error = value;
        statusChangedCallback.Call(CreateCallbackData());
    }
}
