using Vantrel.Patterns.Observer;

namespace Vantrel.Tasks;

/// <summary>A task made of subtasks that it advances itself.</summary>
public abstract class ContainerTask : Task
{
    protected ContainerTask(Callback<TaskCallbackData>.CallbackDelegate? callbackDelegate = null)
        : base(callbackDelegate)
    {
    }

    /// <summary>Queues a subtask; returns this container so that calls chain.</summary>
    public abstract ContainerTask AddSubtask(Task task);
}
