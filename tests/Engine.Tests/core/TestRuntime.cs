/*
 * Bundles a Runtime with its scripted input and data folder, so a test can set Input, advance time
 * with Frames and clean up through Dispose.
 */
namespace Engine.Tests;

/// <summary>A fresh runtime on a throw-away data folder, removed when the test ends.</summary>
public sealed class TestRuntime : IDisposable
{
    public TestRuntime(int seed = 1)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "duneglide-test-" + Guid.NewGuid().ToString("N"));
        Runtime = new Runtime(new RuntimeOptions { DataFolder = DataFolder, Seed = seed });
        // Throws if the runtime's input source is not a ScriptedInput.
        Input = (ScriptedInput)Runtime.Input.Source;
    }

    public Runtime Runtime { get; }

    public ScriptedInput Input { get; }

    public string DataFolder { get; }

    /// <summary>Runs frames of 1/60 s.</summary>
    public void Frames(int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++)
        {
            Runtime.Tick(dt);
        }
    }

    public void Dispose()
    {
        Runtime.Dispose();
        try
        {
            // Runs after the runtime is disposed; an IOException here is swallowed so that
            // leftover files do not fail a test.
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
