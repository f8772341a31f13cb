/*
 * Turns each lifecycle hook into one "Name.Hook" line in a single list, so a test can compare the
 * order of hooks across several objects with one expected sequence.
 */
namespace Engine.Tests;

/// <summary>Writes every hook it receives, tagged with its object's name, into a shared journal.</summary>
public sealed class HookRecorder : Component
{
    /// <summary>
    /// Static, so its lines outlive a test's runtime; LifecycleTests empties it in its constructor.
    /// </summary>
    public static List<string> Journal { get; } = new();

    protected override void OnCreated() => Journal.Add($"{Name}.Created");
    protected override void OnActivated() => Journal.Add($"{Name}.Activated");
    protected override void OnFirstFrame() => Journal.Add($"{Name}.FirstFrame");
    protected override void OnFrame() => Journal.Add($"{Name}.Frame");
    protected override void OnPhysicsStep() => Journal.Add($"{Name}.Physics");
    protected override void OnDeactivated() => Journal.Add($"{Name}.Deactivated");
    protected override void OnRemoved() => Journal.Add($"{Name}.Removed");
}
