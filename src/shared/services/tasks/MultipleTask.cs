/*
 * Each update drives the work: it updates the running subtasks and drops the finished ones, starts
 * waiting ones in the order they were added, and finishes once nothing is running. Subtasks are
 * therefore started from UpdateTask, and each gets its first update one call later. A pending
 * error links the steps, as it blocks further starts and decides the outcome.
 */
using Vantrel.Patterns.Observer;

namespace Vantrel.Tasks;

/// <summary>
/// Runs its subtasks side by side, at most <c>concurrentTaskLimit</c> at a time (-1: no limit). After a
/// failure it starts nothing more, lets the running ones finish, then fails with the last error reaped.
/// </summary>
public class MultipleTask : ContainerTask
{
    private bool hasPendingError;
    private Error? pendingError;
    private int concurrentTaskLimit = -1;
    private readonly List<Task> runningSubtasks = new();
    private readonly List<Task> subtasksNeedingStarted = new();

    public MultipleTask(Callback<TaskCallbackData>.CallbackDelegate? callbackDelegate = null)
        : base(callbackDelegate)
    {
    }

    public override ContainerTask AddSubtask(Task task)
    {
        subtasksNeedingStarted.Add(task);
        return this;
    }

    public void SetConcurrentTaskLimit(int value) => concurrentTaskLimit = value;

    public override void UpdateTask(float deltaTime)
    {
        ReapFinishedSubtasks(deltaTime);
        // Runs after reaping so that a freed slot is refilled in the same update, and an error
        // just found stops the start. With a limit of 2 and subtasks A, B and C, the update that
        // reaps A starts C.
        StartWaitingSubtasks();
        if (runningSubtasks.Count > 0)
        {
            return;
        }
        if (hasPendingError)
        {
            SetError(pendingError);
        }
        else
        {
            SetFinished(CreateCallbackData());
        }
    }

    private void ReapFinishedSubtasks(float deltaTime)
    {
        int i = 0;
        while (i < runningSubtasks.Count)
        {
            Task subtask = runningSubtasks[i];
            subtask.UpdateTask(deltaTime);
            if (!subtask.IsFinished())
            {
                i++;
                continue;
            }
            Error? error = subtask.GetError();
            if (error != null)
            {
                hasPendingError = true;
                pendingError = error;
            }
            // The index stays put, because the removal moves the next subtask into this slot and
            // advancing would skip its update.
            runningSubtasks.RemoveAt(i);
        }
    }

    private void StartWaitingSubtasks()
    {
        while (subtasksNeedingStarted.Count > 0
            && (concurrentTaskLimit == -1 || runningSubtasks.Count < concurrentTaskLimit)
            && !hasPendingError)
        {
            Task next = subtasksNeedingStarted[0];
            next.Start();
            runningSubtasks.Add(next);
            subtasksNeedingStarted.RemoveAt(0);
        }
    }
}
