/*
 * Opens the "SampleScene" content on a fresh Runtime so that a window test can play it and read
 * the road's height. Start clears the static GameManager and DuneglidePlayer instances before it
 * builds the runtime and loads the scene, and Dispose clears them again after the runtime is gone.
 * Those statics are shared by the whole process, so two runs must not be alive at once.
 */
using Engine;

namespace Desktop.Tests;

/// <summary>The game scene on a runtime of its own with a throw-away data folder, for a window run with real input.</summary>
internal sealed class GameWindowRun : IDisposable
{
    private readonly string _dataFolder;

    private GameWindowRun(string dataFolder)
    {
        _dataFolder = dataFolder;
        Runtime = new Runtime(new RuntimeOptions { DataFolder = dataFolder, Seed = 1 });
    }

    public Runtime Runtime { get; }

    /// <summary>
    /// A folder passed in is deleted by Dispose just like a generated one.
    /// </summary>
    public static GameWindowRun Start(string? dataFolder = null)
    {
        GameManager.Instance = null;
        DuneglidePlayer.ForgetInstance();
        var run = new GameWindowRun(dataFolder ?? Path.Combine(Path.GetTempPath(), "duneglide-input-test-" + Guid.NewGuid().ToString("N")));
        run.Runtime.Scenes.AddSource(Duneglide.GameContent.Open(TestWorld.ContentFolder));
        run.Runtime.Scenes.Load("SampleScene");
        run.Runtime.FlushPendingLoads();
        return run;
    }

    /// <summary>Height of the road's leading point, the point the player steers.</summary>
    public float RoadLead()
    {
        foreach (Scene scene in Runtime.Scenes.Loaded)
        {
            foreach (SceneObject root in scene.RootObjects)
            {
                MeshGenerator? road = root.GetComponent<MeshGenerator>();
                if (road != null)
                {
                    return road.TargetPosition.Y;
                }
            }
        }
        throw new InvalidOperationException("No road in the loaded scenes.");
    }

    public void Dispose()
    {
        Runtime.Dispose();
        GameManager.Instance = null;
        DuneglidePlayer.ForgetInstance();
        // A folder that was never created, or is still in use, must not fail the test.
        try
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
