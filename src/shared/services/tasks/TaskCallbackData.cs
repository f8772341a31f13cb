using Vantrel.Patterns.Observer;

namespace Vantrel.Tasks;

/// <summary>Payload of a task's status change: the task that finished.</summary>
public class TaskCallbackData : CallbackData
{
    public readonly Task task;

    public TaskCallbackData(Task task)
    {
        this.task = task;
    }
}
