using System.Runtime.CompilerServices;
using Vantrel;
using Vantrel.Patterns.Observer;

// One runtime is current at a time and the game keeps a few statics, so game tests never run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

/// <summary>
/// A fresh runtime on a throw-away data folder with the repository's content, a scripted pointer and
/// frames of 1/60 s. Disposing it puts the game's statics back and removes the folder it made.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public const float FrameTime = 1f / 60f;
    public const string GameScene = "SampleScene";
    public const string MenuScene = "MenuScene";

    private static readonly Lazy<string> ContentFolder = new(FindContentFolder);
    private readonly bool _ownsDataFolder;

    /// <param name="dataFolder">An existing data folder to reuse (a second launch); a new temporary one when null.</param>
    public GameHarness(int seed = 1, string? dataFolder = null, int screenWidth = 1280, int screenHeight = 720, bool isDebugBuild = false,
        RuntimePlatform platform = RuntimePlatform.LinuxPlayer)
    {
        _ownsDataFolder = dataFolder is null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "duneglide-game-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = DataFolder,
            Seed = seed,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
            IsDebugBuild = isDebugBuild,
            Platform = platform,
        });
        // The game's statics belong to the current runtime; a test that keeps two harnesses alive leaves the other's alone.
        ResetStatics();
        Input = new ScriptedInput();
        Runtime.Input.Source = Input;
        Content = NewContentLibrary();
        Runtime.Scenes.AddSource(Content);
    }

    public Runtime Runtime { get; }

    public ScriptedInput Input { get; }

    public ContentLibrary Content { get; }

    public string DataFolder { get; }

    /// <summary>The repository's content folder (the one beside Duneglide.slnx).</summary>
    public static string ContentRoot => ContentFolder.Value;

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

    /// <summary>Runs frames of 1/60 s.</summary>
    public void Frames(int count, float dt = FrameTime)
    {
        for (int i = 0; i < count; i++)
        {
            Runtime.Tick(dt);
        }
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public int FramesUntil(Func<bool> condition, int maxFrames, string what)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            Runtime.Tick(FrameTime);
            if (condition())
            {
                return i;
            }
        }
        throw new Xunit.Sdk.XunitException($"{what} did not happen within {maxFrames} frames.");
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

    public void Dispose()
    {
        if (Engine.Runtime.HasCurrent && ReferenceEquals(Engine.Runtime.Current, Runtime))
        {
            ResetStatics();
        }
        Runtime.Dispose();
        if (_ownsDataFolder)
        {
            try
            {
                Directory.Delete(DataFolder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    // The test assembly may be built outside the repository (a separate artifacts folder), so the source
    // file's own place is the fallback.
    private static string FindContentFolder() => FindContentFolderFrom(AppContext.BaseDirectory) ?? FindContentFolderFrom(SourceFolder())
        ?? throw new InvalidOperationException($"No Duneglide.slnx above {AppContext.BaseDirectory} or {SourceFolder()}; the game tests need the repository's content.");

    private static string? FindContentFolderFrom(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Duneglide.slnx")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }
        return null;
    }

    private static string SourceFolder([CallerFilePath] string file = "") => Path.GetDirectoryName(file) ?? "";
}
