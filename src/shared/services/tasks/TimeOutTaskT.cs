using Vantrel.Patterns.Observer;

namespace Vantrel.Tasks;

/// <summary>A time-out task that hands one data value to its listeners.</summary>
public class TimeOutTask<T> : TimeOutTask
{
    protected readonly T data;

    public TimeOutTask(float timeOut, T data, Callback<TaskCallbackData>.CallbackDelegate? callbackDelegate = null)
        : base(timeOut, callbackDelegate)
    {
        this.data = data;
    }

    protected override TaskCallbackData CreateCallbackData() => new TimeOutTaskCallbackData<T>(data, this);
}
