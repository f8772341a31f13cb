namespace Game.Tests.Level;

/// <summary>
/// The game harness's fresh runtime with nothing loaded but a main camera looking at the play plane from
/// z = -10, and builders for the small chunk worlds the level tests run.
/// </summary>
internal sealed class LevelWorld : IDisposable
{
    public const float CameraDistance = 10f;

    private readonly GameHarness _harness;

    public LevelWorld(int seed = 7)
    {
        _harness = new GameHarness(seed);
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0f, 0f, -CameraDistance);
        Camera = cameraObject.AddComponent<Camera>();
        Camera.IsMain = true;
    }

    public Runtime Runtime => _harness.Runtime;

    public Camera Camera { get; }

    public float Left => ViewX(0f);

    public float Right => ViewX(1f);

    public float ViewX(float column) => Camera.ViewportToWorldPoint(new Vector3(column, 0.5f, CameraDistance)).X;

    /// <summary>Runs frames of <paramref name="dt"/> seconds, moving the camera right by <paramref name="cameraSpeed"/> units per second before each.</summary>
    public void Frames(int count, float dt = 1f / 60f, float cameraSpeed = 0f)
    {
        for (int i = 0; i < count; i++)
        {
            Camera.Transform.Position += new Vector3(cameraSpeed * dt, 0f, 0f);
            Runtime.Tick(dt);
        }
    }

    /// <summary>A detached chunk template: a root with a <see cref="Chunk"/> and a row of unit bricks from x = 0 to x = <paramref name="bricks"/>.</summary>
    public static SceneObject ChunkTemplate(string name, int bricks)
    {
        var root = SceneObject.CreateTemplate(name);
        root.AddComponent<Chunk>();
        root.SetActive(false);
        for (int i = 0; i < bricks; i++)
        {
            var brick = Brick("Brick");
            brick.Transform.SetParent(root.Transform, keepWorldPose: false);
            brick.Transform.LocalPosition = new Vector3(i + 0.5f, 0.5f, 0f);
        }
        return root;
    }

    /// <summary>A detached unit cube with a renderer.</summary>
    public static SceneObject Brick(string name)
    {
        var brick = SceneObject.CreateTemplate(name);
        brick.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube;
        brick.AddComponent<MeshRenderer>();
        return brick;
    }

    /// <summary>Inactive copies of the templates in the scene, named like them: the object pool.</summary>
    public static SceneObject[] Pool(params SceneObject[] templates)
    {
        var pool = new SceneObject[templates.Length];
        for (int i = 0; i < templates.Length; i++)
        {
            pool[i] = EngineObject.Instantiate(templates[i]);
        }
        return pool;
    }

    /// <summary>A streamer with the given lists and bounds, handed its pool before its first frame.</summary>
    public static ChunkManager Streamer(SceneObject[] pool, SceneObject[] normal, SceneObject[] relief, SceneObject[] initial,
        int minNormal = 2, int maxNormal = 4, int minRelief = 0, int maxRelief = 1)
    {
        var manager = new SceneObject("Chunk Streamer").AddComponent<ChunkManager>();
        Fields.Set(manager, "_chunkTemplates", Chunks(normal).ToList());
        Fields.Set(manager, "_reliefChunkTemplates", Chunks(relief).ToList());
        Fields.Set(manager, "_initialChunks", Chunks(initial));
        Fields.Set(manager, "_minNormalInARow", minNormal);
        Fields.Set(manager, "_maxNormalInARow", maxNormal);
        Fields.Set(manager, "_minReliefInARow", minRelief);
        Fields.Set(manager, "_maxReliefInARow", maxRelief);
        manager.SetObjectPool(pool);
        return manager;
    }

    public static Chunk[] Chunks(SceneObject[] templates) => templates.Select(t => t.GetComponent<Chunk>()!).ToArray();

    /// <summary>
    /// A controller that never comes to life, made the live <see cref="GameManager.Instance"/>: it answers the
    /// level's questions (collectible template, run state, run time) without wiring up a whole game.
    /// </summary>
    public static GameManager StandInGame(SceneObject? collectibleTemplate = null)
    {
        var game = SceneObject.CreateTemplate("Game").AddComponent<GameManager>();
        Fields.Set(game, "_collectibleTemplate", collectibleTemplate);
        GameManager.Instance = game;
        return game;
    }

    /// <summary>Marks the stand-in's run as going on since engine time <paramref name="startTime"/>.</summary>
    public static void RunSince(GameManager game, float startTime)
    {
        Fields.Set(game, "_gameRunning", true);
        Fields.Set(game, "_currentGameStartTime", startTime);
    }

    public void Dispose() => _harness.Dispose();
}
