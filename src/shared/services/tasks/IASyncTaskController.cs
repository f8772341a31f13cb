using System.Collections;

namespace Vantrel.Tasks;

/// <summary>A scene component on which asynchronous tasks run their routines.</summary>
public interface IASyncTaskController
{
    /// <summary>The routine that does <paramref name="task"/>'s work and ends by finishing it.</summary>
    IEnumerator ASyncUpdate(ASyncTask task);
}
