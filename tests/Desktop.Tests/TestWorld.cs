/*
 * Sets up worlds for the window tests. Build loads a scene made by a callback and LoadDemo loads
 * the demo fixture; both return with the scene already live. A test can then look up objects with
 * Find, run the host with RunWindow, or drive Runtime itself. The static helpers create the
 * cameras, meshes and materials that the callbacks need.
 */
using System.Numerics;
using Engine;

namespace Desktop.Tests;

/// <summary>A test runtime with one scene, built in code or the demo fixture's, and a test window to run it in.</summary>
internal sealed class TestWorld : TestRuntime
{
    /// <summary>
    /// The fixed seed gives each world the same random sequence, so that runs can be repeated.
    /// </summary>
    private TestWorld(int width, int height)
        : base(seed: 7, screenWidth: width, screenHeight: height)
    {
    }

    public static TestWorld Build(Action<Scene> build, int width = 1280, int height = 720)
    {
        var world = new TestWorld(width, height);
        world.Runtime.Scenes.Register("Test", build);
        world.Runtime.Scenes.Load("Test");
        // Load only queues the scene. Without this flush, Find would have no objects to search
        // until the runtime got round to the load.
        world.Runtime.FlushPendingLoads();
        return world;
    }

    /// <summary>The demo scene of the test fixtures; the window still reads shaders and the font from the repository's content.</summary>
    public static TestWorld LoadDemo()
    {
        // The same size as RunWindow's defaults, so screen points from the camera match the
        // window's pixels. A world built at another size needs that size passed to RunWindow too.
        var world = new TestWorld(1280, 720);
        world.Runtime.Scenes.AddSource(Fixtures.Demo.DemoContent.Open());
        world.Runtime.Scenes.Load(Fixtures.Demo.DemoContent.Scene);
        world.Runtime.FlushPendingLoads();
        return world;
    }

    /// <summary>The repository's content: the window's shaders and font.</summary>
    public static string ContentFolder => RepositoryContent.Folder;

    /// <summary>
    /// Searches the loaded scenes in order, each root with its whole subtree before the next, and
    /// returns the first match, so duplicate names resolve to the earliest one. It throws instead
    /// of returning null, so a misspelt name fails at the lookup.
    /// </summary>
    public SceneObject Find(string name)
    {
        foreach (Scene scene in Runtime.Scenes.Loaded)
        {
            foreach (SceneObject root in scene.RootObjects)
            {
                if (FindIn(root, name) is { } found)
                {
                    return found;
                }
            }
        }
        throw new InvalidOperationException($"No object named '{name}' in the loaded scenes.");
    }

    /// <summary>Runs the window at a fixed frame time for <paramref name="frames"/> frames.</summary>
    public int RunWindow(int frames, Action<int>? afterFrame = null, IInputSource? input = null, int width = 1280, int height = 720,
        string? screenshot = null, int? screenshotFrame = null, bool fullscreen = false, string? contentFolder = null) => TestWindow.Run(Runtime, new WindowOptions
        {
            Width = width,
            Height = height,
            Fullscreen = fullscreen,
            Frames = frames,
            FixedFrameTime = FrameTime,
            Input = input,
            AfterFrame = afterFrame,
            ScreenshotPath = screenshot,
            ScreenshotFrame = screenshotFrame,
            ContentFolder = contentFolder ?? ContentFolder,
        });

    /// <summary>
    /// The mesh and material are assigned as given, so passing the same instance to several calls
    /// makes the objects share it. Tests of batching and of buffer reuse depend on that.
    /// </summary>
    public static SceneObject AddMesh(Scene scene, string name, Mesh mesh, Vector3 position, Vector3 scale, Material material)
    {
        var obj = SceneObject.CreateIn(scene, name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().Material = material;
        return obj;
    }

    public static Camera AddCamera(Scene scene, Vector3 position, Color background)
    {
        var obj = SceneObject.CreateIn(scene, "Camera");
        obj.Transform.Position = position;
        var camera = obj.AddComponent<Camera>();
        camera.BackgroundColor = background;
        // Marks this camera as the one the tests read back through Camera.Main.
        camera.IsMain = true;
        return camera;
    }

    public static Material Tint(Color color)
    {
        var material = new Material("Tint");
        material.SetColor(Material.ColorTint, color);
        return material;
    }

    /// <summary>
    /// Checks the object itself before its children and goes down depth first, so a parent wins
    /// over a descendant of the same name. Null means that the name is nowhere in this subtree.
    /// </summary>
    private static SceneObject? FindIn(SceneObject obj, string name)
    {
        if (obj.Name == name)
        {
            return obj;
        }
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            if (FindIn(obj.Transform.GetChild(i).SceneObject, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
