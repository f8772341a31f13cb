namespace Vantrel.Tasks;

/// <summary>Payload of a finished <see cref="TimeOutTask{T}"/>: the task and its data.</summary>
public class TimeOutTaskCallbackData<T> : TaskCallbackData
{
    public readonly T data;

    public TimeOutTaskCallbackData(T data, Task task)
        : base(task)
    {
        this.data = data;
    }
}
