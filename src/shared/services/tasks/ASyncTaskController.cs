using System.Collections;
using Engine;
using Vantrel.Tasks;

namespace Vantrel.Components;

/// <summary>
/// The scene component on which asynchronous tasks run: each task's own routine, followed by a
/// check that the routine finished it (one that did not is failed with an error rather than left waiting).
/// </summary>
public class ASyncTaskController : Component, IASyncTaskController
{
    public IEnumerator ASyncUpdate(ASyncTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        yield return task.ASyncUpdate();
        if (!task.IsFinished())
        {
            task.FailUnfinished();
        }
    }
}
