using Game.Tests.Road;
using Vantrel;

namespace Game.Tests.Vehicle;

/// <summary>A road world with the game events registered and a weightless ball ready to be given its settings.</summary>
internal sealed class BallWorld : IDisposable
{
    public BallWorld()
    {
        Road = new RoadWorld();
        Events = ServiceManager.GetInstance().AddService(new GameEventService());
        Events.OnHazardCollision.Add(_ => HazardReports++);
        Events.OnCollectibleCollision.Add(_ => RegularReports++);
        Events.OnCollectibleSmallCollision.Add(_ => SmallReports++);
    }

    public RoadWorld Road { get; }

    public GameEventService Events { get; }

    public int HazardReports { get; private set; }

    public int RegularReports { get; private set; }

    public int SmallReports { get; private set; }

    public void Frames(int count) => Road.Frames(count);

    public int FramesUntil(Func<bool> condition, int maxFrames, string what) => Road.Harness.FramesUntil(condition, maxFrames, what);

    /// <summary>
    /// A ball at <paramref name="position"/> without gravity; <paramref name="before"/> runs before the
    /// <see cref="Car"/> is added, so components it adds take their physics step first.
    /// </summary>
    public static Car Ball(Vector3 position, float forwardForce, Action<SceneObject>? before = null, Action<Car>? configure = null)
    {
        var ball = new SceneObject("Ball");
        ball.Transform.Position = position;
        var body = ball.AddComponent<Rigidbody2D>();
        body.GravityScale = 0f;
        body.FixedRotation = true;
        ball.AddComponent<CircleCollider2D>().Radius = 0.5f;
        before?.Invoke(ball);
        var car = ball.AddComponent<Car>();
        Fields.Set(car, "_forwardForce", forwardForce);
        Fields.Set(car, "groundMask", LayerMask.GetMask("Default"));
        Fields.Set(car, "_explosionFXTemplate", SceneObject.CreateTemplate("Explosion"));
        Fields.Set(car, "_collectionFXTemplate", SceneObject.CreateTemplate("Pickup"));
        Fields.Set(car, "_collectionSmallFXTemplate", SceneObject.CreateTemplate("SmallPickup"));
        Fields.Set(car, "_nomalisingForce", 0.1f);
        Fields.Set(car, "_distFromGroundforNormalising", 2f);
        configure?.Invoke(car);
        return car;
    }

    /// <summary>The first root object of the scene with this name, or null.</summary>
    public static SceneObject? Find(string name)
    {
        var roots = Runtime.Current.Scenes.ActiveScene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].Name == name)
            {
                return roots[i];
            }
        }
        return null;
    }

    public void Dispose() => Road.Dispose();
}
