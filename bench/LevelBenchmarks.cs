using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// The level's frame costs on the real content: the pop-in of two laid chunks, and a frame of the run with
/// the streamer laying and removing chunks while the collectible field scatters its pickups. The camera
/// moves 12 units a second, the ball's speed, as the game's follow camera would.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LevelBenchmarks
{
    private const float FrameTime = 1f / 60f;
    private const float ScrollPerFrame = 12f * FrameTime;

    private Runtime _runtime = null!;
    private string _dataFolder = null!;
    private Camera _camera = null!;

    [GlobalSetup(Target = nameof(PopIn))]
    public void SetupPopIn()
    {
        (_runtime, _dataFolder, _camera) = NewWorld();
        var library = Library();
        var pool = EngineObject.Instantiate(library.GetTemplate("level/ChunkPool"));
        // The two chunks with the most bricks, laid in view so every piece's clock runs.
        foreach (string name in new[] { "Normal10", "Normal01" })
        {
            var chunk = Child(pool, name);
            chunk.Transform.Position = new Vector3(0f, 0f, 0f);
            chunk.SetActive(true);
        }
        _runtime.Tick(FrameTime);
    }

    /// <summary>An engine frame whose work is the chunks' pop-in: seven keys looked up three times per piece.</summary>
    [Benchmark]
    public void PopIn() => _runtime.Tick(FrameTime);

    [GlobalSetup(Target = nameof(StreamingFrame))]
    public void SetupStreaming()
    {
        (_runtime, _dataFolder, _camera) = NewWorld();
        var library = Library();
        var game = StandInGame(library.GetTemplate("level/Collectible"));
        var pool = EngineObject.Instantiate(library.GetTemplate("level/ChunkPool"));
        var streamer = EngineObject.Instantiate(library.GetTemplate("level/ChunkStreamer").GetComponent<ChunkManager>()!);
        streamer.SetObjectPool(ChildObjects(pool));
        Set(game, "_gameRunning", true);
        Set(game, "_currentGameStartTime", 0f);
        // A minute in: every pool chunk has been laid once and the field emits at its ceiling.
        for (int i = 0; i < 3600; i++)
        {
            StreamingFrame();
        }
    }

    /// <summary>One frame of a run: streaming, pop-in, spawn points, collectible field and collectibles.</summary>
    [Benchmark]
    public void StreamingFrame()
    {
        _camera.Transform.Position += new Vector3(ScrollPerFrame, 0f, 0f);
        _runtime.Tick(FrameTime);
    }

    [GlobalCleanup]
    public void Cleanup() => Dispose(_runtime, _dataFolder);

    /// <summary>
    /// The frame in which a collectible field first comes within range 20 s into a run at 10 a second and
    /// makes its whole backlog of 200 collectibles at once. Each iteration is that one frame.
    /// </summary>
    [MemoryDiagnoser]
    [InvocationCount(1)]
    public class FieldBacklog
    {
        private const float RunTime = 20f;
        private const float Rate = 10f;

        private Runtime _runtime = null!;
        private string _dataFolder = null!;
        private GameManager _game = null!;
        private CollectibleField _field = null!;
        private readonly List<SceneObject> _made = new();

        [GlobalSetup]
        public void Setup()
        {
            (_runtime, _dataFolder, _) = NewWorld();
            var library = Library();
            _game = StandInGame(library.GetTemplate("level/Collectible"));
            Set(_game, "_gameRunning", true);
            var fieldObject = EngineObject.Instantiate(library.GetTemplate("level/CollectibleField"));
            fieldObject.Transform.Position = new Vector3(1e6f, 0f, 0f);
            _field = fieldObject.GetComponent<CollectibleField>()!;
            Set(_field, "_emissionBase", Rate);
            Set(_field, "_maxEmissionRate", Rate);
            _runtime.Tick(FrameTime);
        }

        [IterationSetup]
        public void PutTheFieldOutOfRange()
        {
            foreach (var root in _runtime.Scenes.ActiveScene.RootObjects)
            {
                if (root.GetComponent<Collectible>() != null)
                {
                    _made.Add(root);
                }
            }
            foreach (var obj in _made)
            {
                EngineObject.Destroy(obj);
            }
            _made.Clear();
            _field.Transform.Position = new Vector3(1e6f, 0f, 0f);
            _runtime.Tick(FrameTime);
            Set(_field, "_currentAmount", 0);
            // The next frame's run time is exactly 20 s.
            Set(_game, "_currentGameStartTime", _runtime.Now + FrameTime - RunTime);
        }

        [Benchmark]
        public void BacklogFrame()
        {
            _field.Transform.Position = Vector3.Zero;
            _runtime.Tick(FrameTime);
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            if (Get<int>(_field, "_currentAmount") != (int)(RunTime * Rate))
            {
                throw new InvalidOperationException($"The field made {Get<int>(_field, "_currentAmount")} collectibles, not {RunTime * Rate}.");
            }
            Dispose(_runtime, _dataFolder);
        }
    }

    private static (Runtime Runtime, string DataFolder, Camera Camera) NewWorld()
    {
        string dataFolder = Path.Combine(Path.GetTempPath(), "duneglide-bench-" + Guid.NewGuid().ToString("N"));
        var runtime = new Runtime(new RuntimeOptions { DataFolder = dataFolder, Seed = 7 });
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0f, 3f, -14f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        return (runtime, dataFolder, camera);
    }

    private static void Dispose(Runtime runtime, string dataFolder)
    {
        runtime.Dispose();
        Directory.Delete(dataFolder, recursive: true);
    }

    /// <summary>A controller that never comes to life but answers the level's questions, made the live instance.</summary>
    private static GameManager StandInGame(SceneObject collectibleTemplate)
    {
        var game = SceneObject.CreateTemplate("Game").AddComponent<GameManager>();
        Set(game, "_collectibleTemplate", collectibleTemplate);
        GameManager.Instance = game;
        return game;
    }

    private static ContentLibrary Library()
    {
        var library = new ContentLibrary(RepositoryContent());
        library.RegisterComponentAssembly(typeof(ChunkManager).Assembly);
        return library;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        foreach (var child in parent.Transform.Children)
        {
            if (child.Name == name)
            {
                return child.SceneObject;
            }
        }
        throw new InvalidOperationException($"'{parent.Name}' has no child '{name}'.");
    }

    private static SceneObject[] ChildObjects(SceneObject parent)
    {
        var children = new SceneObject[parent.Transform.ChildCount];
        for (int i = 0; i < children.Length; i++)
        {
            children[i] = parent.Transform.GetChild(i).SceneObject;
        }
        return children;
    }

    private static void Set(object target, string field, object value) => FieldOf(target, field).SetValue(target, value);

    private static T Get<T>(object target, string field) => (T)FieldOf(target, field).GetValue(target)!;

    private static FieldInfo FieldOf(object target, string field) =>
        target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingFieldException(target.GetType().Name, field);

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
