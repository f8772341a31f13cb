namespace Engine;

/// <summary>
/// A component whose settings name things that exist only once its whole file is built (objects below
/// it, states of an animator it drives). The loader asks it after every setting is in place, so a
/// mistake in a file stops the load instead of the game in the middle of a run.
/// </summary>
public interface IContentChecked
{
    /// <summary>What is wrong, or null: the setting at fault as a JSON path below the component, and the problem.</summary>
    ContentProblem? FindContentProblem();
}

/// <summary>
/// A fault a component found in its own settings. <see cref="Setting"/> is relative to the component,
/// such as <c>States[1].Tracks[0].Path</c>.
/// </summary>
public readonly record struct ContentProblem(string Setting, string Problem);
