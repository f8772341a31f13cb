using System.Numerics;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// The live road from its content template on a 100-cube chain: the ball moves 0.23 along per frame
/// (a chain from 20 behind it to 3 ahead) while the pointer sweeps up and down, so every face and the
/// collider outline change shape each time.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class RoadBenchmarks
{
    private const float StepPerFrame = 0.23f;

    private Runtime _runtime = null!;
    private string _dataFolder = null!;
    private ScriptedInput _input = null!;
    private Camera _camera = null!;
    private MeshGenerator _road = null!;
    private Transform _ball = null!;
    private int _frame;

    /// <summary>With the collider, a frame also hands the outline to the physics world and steps it.</summary>
    [Params(false, true)]
    public bool WithCollider { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dataFolder = Path.Combine(Path.GetTempPath(), "duneglide-bench-" + Guid.NewGuid().ToString("N"));
        _runtime = new Runtime(new RuntimeOptions { DataFolder = _dataFolder, Seed = 1 });
        _runtime.TargetFrameRate = 60;
        _input = (ScriptedInput)_runtime.Input.Source;
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0f, 3f, -14f);
        _camera = cameraObject.AddComponent<Camera>();
        _camera.IsMain = true;

        var library = new ContentLibrary(RepositoryContent());
        library.RegisterComponentAssembly(typeof(MeshGenerator).Assembly);
        _road = EngineObject.Instantiate(library.GetTemplate("road/Road")).GetComponent<MeshGenerator>()!;
        if (!WithCollider)
        {
            EngineObject.Destroy(_road.GetComponent<PolygonCollider2D>()!);
        }
        _ball = new SceneObject("Ball").Transform;
        _road.SetCarTransform(_ball);
        for (int i = 0; i < 300; i++)
        {
            Frame();
        }
        if (_road.CubeCount < 95 || _road.CubeCount > 105)
        {
            throw new InvalidOperationException($"The chain holds {_road.CubeCount} cubes, not about 100.");
        }
    }

    /// <summary>One engine frame whose only work is the road's: track, append, smooth, assemble, upload.</summary>
    [Benchmark]
    public void Frame()
    {
        _frame++;
        _ball.Position += new Vector3(StepPerFrame, 0f, 0f);
        _camera.Transform.Position = new Vector3(_ball.Position.X + 4.309f, 3f, -14f);
        float height = _frame % 90 < 45 ? 9f : -1f;
        Vector3 pixel = _camera.WorldToScreenPoint(new Vector3(_camera.Transform.Position.X, height, 0f));
        _input.Press(new Vector2(pixel.X, pixel.Y));
        _runtime.Tick(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        Directory.Delete(_dataFolder, recursive: true);
    }

    private static string RepositoryContent([CallerFilePath] string here = "")
    {
        string start = File.Exists(here) ? Path.GetDirectoryName(here)! : AppContext.BaseDirectory;
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Duneglide.slnx")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }
        throw new DirectoryNotFoundException($"No Duneglide.slnx above {start}.");
    }
}
