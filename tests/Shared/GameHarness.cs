using System.Numerics;
using Engine;
using Vantrel;
using Vantrel.Patterns.Observer;

namespace Duneglide.Testing;

/// <summary>
/// A test runtime with the repository's content and the game's statics put back, reporting itself as the
/// Linux build wherever the tests run; helpers to load the game, find its objects and tap. Disposing it puts
/// the game's statics back and removes the folder it made.
/// </summary>
public sealed class GameHarness : TestRuntime
{
    public const string GameScene = "SampleScene";
    public const string MenuScene = "MenuScene";

    /// <param name="dataFolder">An existing data folder to reuse (a second launch); a new temporary one when null.</param>
    public GameHarness(int seed = 1, string? dataFolder = null, int screenWidth = 1280, int screenHeight = 720, bool isDebugBuild = false,
        RuntimePlatform platform = RuntimePlatform.LinuxPlayer)
        : base(seed, dataFolder, screenWidth, screenHeight, isDebugBuild, platform)
    {
        // The game's statics belong to the current runtime; a test that keeps two harnesses alive leaves the other's alone.
        ResetStatics();
        Content = NewContentLibrary();
        Runtime.Scenes.AddSource(Content);
    }

    public ContentLibrary Content { get; }

    /// <summary>The repository's content folder (the one beside Duneglide.slnx).</summary>
    public static string ContentRoot => RepositoryContent.Folder;

    /// <summary>The live game controller; fails the test when there is none.</summary>
    public GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("No GameManager is live.");

    /// <summary>A content library of the repository's content, opened as the executable opens it.</summary>
    public static ContentLibrary NewContentLibrary() => Duneglide.GameContent.Open(ContentRoot);

    /// <summary>Loads a scene alone and carries out that load (and the loads it asks for) at once.</summary>
    public Scene Load(string scene)
    {
        Scene handle = Runtime.Scenes.Load(scene);
        Runtime.FlushPendingLoads();
        return handle;
    }

    /// <summary>Loads the game scene (which brings the menu overlay) and runs its first frame.</summary>
    public Scene LoadGame()
    {
        Scene scene = Load(GameScene);
        Frames(1);
        return scene;
    }

    /// <summary>Presses the pointer at a pixel position for one frame, then lets it go for one frame.</summary>
    public void Tap(float x = 640f, float y = 360f)
    {
        Input.Press(new Vector2(x, y));
        Frames(1);
        Input.Release();
        Frames(1);
    }

    /// <summary>Raises the hazard event as the ball does when it hits a hazard or stalls.</summary>
    public void RaiseHazard() => Events.OnHazardCollision.Call(CallbackData.Empty);

    /// <summary>The registered game-event service.</summary>
    public GameEventService Events => ServiceManager.GetInstance().GetService<GameEventService>()
        ?? throw new InvalidOperationException("No GameEventService is registered.");

    /// <summary>The object at a path of names ("HUD/Score/Value") in the newest loaded scene that has its first name.</summary>
    public SceneObject Find(string path)
    {
        string[] names = path.Split('/');
        IReadOnlyList<Scene> loaded = Runtime.Scenes.Loaded;
        for (int s = loaded.Count - 1; s >= 0; s--)
        {
            foreach (SceneObject root in loaded[s].RootObjects)
            {
                if (root.Name != names[0])
                {
                    continue;
                }
                Transform at = root.Transform;
                for (int i = 1; i < names.Length && at != null; i++)
                {
                    Transform? next = null;
                    foreach (Transform child in at.Children)
                    {
                        if (child.SceneObject.Name == names[i])
                        {
                            next = child;
                            break;
                        }
                    }
                    at = next!;
                }
                if (at != null)
                {
                    return at.SceneObject;
                }
            }
        }
        throw new InvalidOperationException($"No object '{path}' in the loaded scenes.");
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

    /// <summary>A component on the object at a path of names.</summary>
    public T Get<T>(string path) where T : class =>
        Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}.");

    /// <summary>Puts the game's statics back as a fresh process has them.</summary>
    public static void ResetStatics()
    {
        GameManager.Instance = null;
        DuneglidePlayer.ForgetInstance();
        // The service registry belongs to the runtime that made it: the next runtime starts a fresh one.
    }

    protected override void BeforeRuntimeDisposed()
    {
        if (Engine.Runtime.HasCurrent && ReferenceEquals(Engine.Runtime.Current, Runtime))
        {
            ResetStatics();
        }
    }
}
