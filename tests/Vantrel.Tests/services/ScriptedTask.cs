using Task = Vantrel.Tasks.Task;

namespace Vantrel.Tests.Services;

/// <summary>A task that finishes or fails on a chosen update and writes what happens to it into a shared log.</summary>
internal sealed class ScriptedTask : Task
{
    private readonly string _name;
    private readonly List<string> _log;

    public ScriptedTask(string name, List<string> log)
        : base(null)
    {
        _name = name;
        _log = log;
        OnStatusChangedCallback.Add(data => _log.Add($"{_name}:told:{data.task.GetStatus()}"));
    }

    /// <summary>The update (counted from 1) on which the task finishes; 0 never.</summary>
    public int FinishOnUpdate { get; set; }

    /// <summary>Set to fail instead of succeeding when the chosen update comes.</summary>
    public Error? FailWith { get; set; }

    public int Starts { get; private set; }

    public int Updates { get; private set; }

    public override void Start()
    {
        base.Start();
        Starts++;
        _log.Add($"{_name}:start");
    }

    public override void UpdateTask(float deltaTime)
    {
        Updates++;
        _log.Add($"{_name}:update");
        if (Updates == FinishOnUpdate)
        {
            Finish();
        }
    }

    public void Finish()
    {
        if (FailWith != null)
        {
            SetError(FailWith);
        }
        else
        {
            SetFinished(CreateCallbackData());
        }
    }

    public void Fail(Error? error) => SetError(error);
}
