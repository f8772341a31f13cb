using Engine;
using Vantrel.Tasks;
using Task = Vantrel.Tasks.Task;

namespace Vantrel.Services;

/// <summary>
/// Holds the started top-level tasks and advances each once per frame until it has finished; lends
/// tasks its controller component to run engine routines on.
/// </summary>
public class TaskService : Service
{
    private readonly List<Task> tasks = new();
    private readonly List<Task> tasksCopy = new();
    private readonly IASyncTaskController asyncTaskController;

    public TaskService(IASyncTaskController asyncTaskController)
    {
        if (asyncTaskController is not Component)
        {
            throw new ArgumentException(
                "The asynchronous task controller must be a scene component (derived from Engine.Component).",
                nameof(asyncTaskController));
        }
        this.asyncTaskController = asyncTaskController;
    }

    /// <summary>Adds the task to the list, then starts it.</summary>
    public void StartTask(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        tasks.Add(task);
        task.Start();
    }

    public override void Update(float deltaTime)
    {
        // Walk a snapshot: tasks started during the walk get their first update next frame.
        tasksCopy.AddRange(tasks);
        for (int i = 0; i < tasksCopy.Count; i++)
        {
            tasksCopy[i].UpdateTask(deltaTime);
        }
        tasks.RemoveAll(static task => task.IsFinished());
        tasksCopy.Clear();
    }

    /// <summary>The running tasks whose type is exactly <typeparamref name="T"/>, in start order.</summary>
    public List<T> GetTasksWithType<T>() where T : Task
    {
        var result = new List<T>();
        for (int i = 0; i < tasks.Count; i++)
        {
            if (tasks[i].GetType() == typeof(T))
            {
                result.Add((T)tasks[i]);
            }
        }
        return result;
    }

    public Component GetASyncBehaviour() => (Component)asyncTaskController;

    internal IASyncTaskController Controller => asyncTaskController;

    /// <summary>The registered service; tasks that run routines need one.</summary>
    internal static TaskService Registered() =>
        ServiceManager.GetInstance().GetService<TaskService>()
        ?? throw new InvalidOperationException("No TaskService is registered with the ServiceManager; register one before starting tasks.");
}
