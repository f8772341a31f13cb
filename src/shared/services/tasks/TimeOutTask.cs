using System.Collections;
using Engine;
using Vantrel.Patterns.Observer;
using Vantrel.Services;

namespace Vantrel.Tasks;

/// <summary>A task that finishes with success <c>timeOut</c> seconds of game time after it started; it never fails.</summary>
public class TimeOutTask : Task
{
    protected readonly float timeOut;

    public TimeOutTask(float timeOut, Callback<TaskCallbackData>.CallbackDelegate? callbackDelegate = null)
        : base(callbackDelegate)
    {
        this.timeOut = timeOut;
    }

    public override void Start()
    {
        base.Start();
        TaskService.Registered().GetASyncBehaviour().StartRoutine(WaitForTimeOut());
    }

    protected IEnumerator WaitForTimeOut()
    {
        yield return new WaitForSeconds(timeOut);
        SetFinished(CreateCallbackData());
    }

    protected override TaskCallbackData CreateCallbackData() => new(this);
}
