namespace Engine;

/// <summary>How a runtime is set up: where it keeps its files, its random seed and the screen it starts with.</summary>
public sealed class RuntimeOptions
{
    /// <summary>The data folder (settings, log, analytics, crash reports); resolved from the environment when null.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Seed of the shared random source; a time-based seed when null.</summary>
    public int? Seed { get; init; }

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    /// <summary>The game's version as players see it, or empty when the host does not say.</summary>
    public string Version { get; init; } = "";

    /// <summary>Whether the game should behave as a debug build (the crash reporter picks its variant by it).</summary>
    public bool IsDebugBuild { get; init; }

    /// <summary>The platform the game reports itself as.</summary>
    public RuntimePlatform Platform { get; init; } = Application.DetectPlatform();

    /// <summary>Most fixed physics steps one frame may run; time beyond them is dropped so a slow frame cannot snowball.</summary>
    public int MaxFixedStepsPerFrame { get; init; } = 5;

    /// <summary>The logger the runtime's lines go to; the process's (<see cref="Log.Process"/>) when null.</summary>
    public Logger? Logger { get; init; }
}
