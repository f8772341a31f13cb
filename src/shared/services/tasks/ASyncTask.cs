using System.Collections;
using Vantrel.Services;

namespace Vantrel.Tasks;

/// <summary>
/// A task whose work is a routine on the task service's controller. It stays <c>NotStarted</c> until
/// its routine finishes it with <see cref="Task.SetFinished"/> or <see cref="Task.SetError"/>.
/// </summary>
public class ASyncTask : Task
{
    /// <summary>Domain of the errors the task framework itself raises.</summary>
    public const string ErrorDomain = "Vantrel.Tasks";

    /// <summary>Code of the error set when an asynchronous task's routine ends without finishing it.</summary>
    public const int RoutineEndedUnfinished = 1;

    public ASyncTask()
        : base(null)
    {
    }

    public sealed override void Start()
    {
        var service = TaskService.Registered();
        service.GetASyncBehaviour().StartRoutine(service.Controller.ASyncUpdate(this));
    }

    public sealed override void UpdateTask(float deltaTime)
    {
    }

    /// <summary>The routine that does the work; subclasses override it.</summary>
    public virtual IEnumerator ASyncUpdate() => throw new NotImplementedException($"{GetType().Name} must override ASyncUpdate with the routine that does its work.");

    /// <summary>Fails a task whose routine ended without finishing it, so that nothing waits on it for ever.</summary>
    internal void FailUnfinished() =>
        SetError(new Error(ErrorDomain, RoutineEndedUnfinished, $"The routine of {GetType().Name} ended without finishing the task."));
}
