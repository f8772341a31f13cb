namespace Game.Tests.Road;

/// <summary>
/// The game harness's fresh runtime at 60 frames per second with a main camera at (0, 0, -CameraDistance),
/// plus builders for road generators and a followed object, for tests that need no scene.
/// </summary>
internal sealed class RoadWorld : IDisposable
{
    public const float CameraDistance = 20f;

    public RoadWorld()
    {
        Harness = new GameHarness(seed: 3);
        Runtime.TargetFrameRate = 60;
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0f, 0f, -CameraDistance);
        Camera = cameraObject.AddComponent<Camera>();
        Camera.IsMain = true;
    }

    public GameHarness Harness { get; }

    public Runtime Runtime => Harness.Runtime;

    public ScriptedInput Input => Harness.Input;

    public Camera Camera { get; }

    /// <summary>Runs frames of <paramref name="dt"/> seconds.</summary>
    public void Frames(int count, float dt = GameHarness.FrameTime) => Harness.Frames(count, dt);

    /// <summary>Holds the pointer over the pixel that shows world height <paramref name="worldY"/> in the play plane.</summary>
    public void HoldAtHeight(float worldY)
    {
        Vector3 pixel = Camera.WorldToScreenPoint(new Vector3(Camera.Transform.Position.X, worldY, 0f));
        Input.Press(new Vector2(pixel.X, pixel.Y));
    }

    /// <summary>A plain object for a generator to follow.</summary>
    public static SceneObject Followed(Vector3 position)
    {
        var ball = new SceneObject("Ball");
        ball.Transform.Position = position;
        return ball;
    }

    /// <summary>
    /// A root-level generator with the given face and collider type and the parts a road object carries:
    /// a mesh filter and renderer for drawn faces, a polygon collider for collider ones.
    /// </summary>
    public static MeshGenerator Generator(
        MeshGenerator.Faces face,
        MeshGenerator.ColliderTypes collider = MeshGenerator.ColliderTypes.NONE,
        Action<MeshGenerator>? configure = null,
        Transform? parent = null)
    {
        var obj = new SceneObject(face.ToString());
        if (parent != null)
        {
            obj.Transform.SetParent(parent, keepWorldPose: false);
        }
        if (collider == MeshGenerator.ColliderTypes.MESH)
        {
            obj.AddComponent<PolygonCollider2D>();
        }
        else
        {
            obj.AddComponent<MeshFilter>();
            obj.AddComponent<MeshRenderer>();
        }
        var generator = obj.AddComponent<MeshGenerator>();
        Fields.Set(generator, "_face", face);
        Fields.Set(generator, "_colliderType", collider);
        configure?.Invoke(generator);
        return generator;
    }

    /// <summary>A steering root: builds every frame, heights 0..50, steps up to <paramref name="maxMagnitude"/>.</summary>
    public static MeshGenerator SteeringRoot(float maxMagnitude = 2f, Action<MeshGenerator>? configure = null) =>
        Generator(MeshGenerator.Faces.TOP, MeshGenerator.ColliderTypes.MESH, g =>
        {
            Fields.Set(g, "_createMeshOnUpdate", true);
            Fields.Set(g, "_minHeight", -50f);
            Fields.Set(g, "_maxHeight", 50f);
            Fields.Set(g, "_maxMagnitude", maxMagnitude);
            Fields.Set(g, "_borderLimit", new Vector2(-15f, -2f));
            configure?.Invoke(g);
        });

    /// <summary>A template of the repository's content.</summary>
    public static SceneObject Template(string path) => GameHarness.NewContentLibrary().GetTemplate(path);

    public void Dispose() => Harness.Dispose();
}
