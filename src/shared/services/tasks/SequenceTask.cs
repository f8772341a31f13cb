/*
 * Start takes the first subtask from the queue, and each update is passed to the current one,
 * whose status then decides the next step. Success moves on to the next subtask, or finishes the
 * sequence in the same update when the queue is empty. An error ends it with the remaining
 * subtasks still queued.
 */
using Vantrel.Patterns.Observer;

namespace Vantrel.Tasks;

/// <summary>Runs its subtasks one after another and fails with the first subtask that fails.</summary>
public class SequenceTask : ContainerTask
{
    private Task? currentSubtask;
    private readonly Queue<Task> pendingSubtasks = new();

    public SequenceTask(Callback<TaskCallbackData>.CallbackDelegate? callbackDelegate = null)
        : base(callbackDelegate)
    {
    }

    public override ContainerTask AddSubtask(Task task)
    {
        pendingSubtasks.Enqueue(task);
        task.SetOuterTask(this);
        return this;
    }

    public override void Start()
    {
        base.Start();
        StartNextSubtask();
    }

    public override void UpdateTask(float deltaTime)
    {
        // A sequence started without subtasks ends here, on its first update rather than in Start.
        if (currentSubtask == null)
        {
            SetFinished(CreateCallbackData());
            return;
        }
        Task subtask = currentSubtask;
        subtask.UpdateTask(deltaTime);
        // Any other status keeps the subtask current for the next update. Three subtasks that each
        // succeed on their first update take three updates.
        switch (subtask.GetStatus())
        {
            case Status.FinishedSuccess:
                // The next subtask is started now but only updated from the next frame on.
                StartNextSubtask();
                if (currentSubtask == null)
                {
                    SetFinished(CreateCallbackData());
                }
                break;
            case Status.FinishedError:
                SetError(subtask.GetError());
                break;
        }
    }

    private void StartNextSubtask()
    {
        if (pendingSubtasks.TryDequeue(out Task? next))
        {
            currentSubtask = next;
            next.Start();
        }
        else
        {
            currentSubtask = null;
        }
    }
}
