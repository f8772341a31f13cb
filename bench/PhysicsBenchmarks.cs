using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One physics frame of the game's shape: a ball rolling on a 200-point road outline that changes every
/// frame, among 50 static boxes. Turning the library's continuous collision off tells its allocations
/// (its time-of-impact solver's) apart from the component layer's, which should be none. The moving case
/// is the road's own: its object follows the ball, so every point of its outline, given in the object's
/// frame, changes every frame while the outline in the world only gains a point at the front and loses
/// one at the back.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsBenchmarks
{
    private const int SurfacePoints = 100;
    private const float CubeStep = 0.15f;
    private const int MovingFramesPerLap = 4000;

    private readonly Vector2[] _outline = new Vector2[SurfacePoints * 2];
    private Runtime _runtime = null!;
    private string _dataFolder = null!;
    private PolygonCollider2D _road = null!;
    private Transform _ball = null!;
    private int _frame;
    private int _movingFrame;

    [Params(true, false)]
    public bool ContinuousCollision { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dataFolder = Path.Combine(Path.GetTempPath(), "duneglide-bench-" + Guid.NewGuid().ToString("N"));
        _runtime = new Runtime(new RuntimeOptions { DataFolder = _dataFolder, Seed = 1 });
        _runtime.Physics.ContinuousCollision = ContinuousCollision;
        for (int i = 0; i < 50; i++)
        {
            var box = new SceneObject("Box " + i);
            box.Transform.Position = new Vector3(i * 2f - 30f, 4f + (i % 3), 0f);
            box.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 0.5f);
        }
        _road = new SceneObject("Road").AddComponent<PolygonCollider2D>();
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0f, 0.6f, 0f);
        ball.AddComponent<Rigidbody2D>().GravityScale = 2f;
        ball.AddComponent<CircleCollider2D>().Radius = 0.5f;
        ball.AddComponent<RollOnTheSpot>();
        _ball = ball.Transform;
        for (int i = 0; i < 120; i++)
        {
            Frame();
        }
    }

    /// <summary>The road's rebuild of its outline followed by one engine frame with one physics step.</summary>
    [Benchmark]
    public void Frame()
    {
        BuildOutline();
        _road.SetPath(0, _outline);
        _runtime.Tick(1f / 60f);
    }

    /// <summary>Only the outline replacement, up to the fixtures the library will step.</summary>
    [Benchmark]
    public void ReplaceOutline()
    {
        BuildOutline();
        _road.SetPath(0, _outline);
        _runtime.Physics.SyncDirty();
    }

    /// <summary>The moving road's outline replacement and the move of its object, up to pairs found for the next step.</summary>
    [Benchmark]
    public void ReplaceMovingOutline()
    {
        float roadX = BuildMovingOutline();
        _road.Transform.Position = new Vector3(roadX, 0f, 0f);
        _road.SetPath(0, _outline);
        _runtime.Physics.PushTransforms();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        Directory.Delete(_dataFolder, recursive: true);
    }

    // Cubes one unit apart around the ball, the leading point moving every frame as the player steers.
    private void BuildOutline()
    {
        _frame++;
        float start = MathF.Floor(_ball.Position.X) - 30f;
        for (int i = 0; i < SurfacePoints; i++)
        {
            float x = start + i;
            _outline[i] = new Vector2(x, 0.05f * MathF.Sin(x * 0.9f));
        }
        _outline[SurfacePoints - 1].Y += 0.2f * MathF.Sin(_frame * 0.05f);
        for (int k = 0; k < SurfacePoints; k++)
        {
            _outline[SurfacePoints + k] = _outline[SurfacePoints - 1 - k] - new Vector2(0f, 20f);
        }
    }

    // One cube laid per frame at the front and the oldest dropped, in the frame of an object kept a few
    // units behind the front; returns where that object is. Laps back now and then so numbers stay small.
    private float BuildMovingOutline()
    {
        _movingFrame = (_movingFrame + 1) % MovingFramesPerLap;
        float newest = (_movingFrame + SurfacePoints) * CubeStep;
        float roadX = newest - 3f;
        for (int i = 0; i < SurfacePoints; i++)
        {
            float x = newest - (SurfacePoints - 1 - i) * CubeStep;
            _outline[i] = new Vector2(x - roadX, 0.05f * MathF.Sin(x * 0.9f));
        }
        for (int k = 0; k < SurfacePoints; k++)
        {
            _outline[SurfacePoints + k] = _outline[SurfacePoints - 1 - k] - new Vector2(0f, 20f);
        }
        return roadX;
    }

    /// <summary>Holds the ball's speed like the game's ball and brings it back before it leaves the boxes behind.</summary>
    private sealed class RollOnTheSpot : Component
    {
        protected override void OnPhysicsStep()
        {
            var body = GetComponent<Rigidbody2D>()!;
            body.Velocity = new Vector2(6f, body.Velocity.Y);
            Vector3 position = Transform.Position;
            if (position.X > 30f)
            {
                Transform.Position = position - new Vector3(60f, 0f, 0f);
            }
        }
    }
}
