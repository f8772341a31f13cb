/*
 * Covers the service registry, from its lifetime across scenes and runtimes to adding, finding,
 * removing and ticking services, together with the Reset of GameEventService.
 * ServiceManager.GetInstance supplies the registry that belongs to the running TestRuntime, and
 * the runtime's Frames call drives the ticks, so the tests do not call Update themselves. The
 * small nested services exist because the registry tells services apart by exact type, and a test
 * needs several distinct types. Expected duplicates are recognised by the logged message, which is
 * why the runtime keeps its log.
 */
using Engine;
using Vantrel.Patterns.Observer;

namespace Vantrel.Tests.Services;

public sealed class ServiceManagerTests : IDisposable
{
    private const string AlreadyExists = "[ServiceManager || AddService] Service already exists.";

    private sealed class RecordingService : Service
    {
        public readonly List<float> Ticks = new();

        /// <summary>
        /// Runs inside the registry's tick, after the delta is recorded, so a test can change the
        /// registry while it is being walked.
        /// </summary>
        public Action? OnUpdate { get; set; }

        public override void Update(float deltaTime)
        {
            Ticks.Add(deltaTime);
            OnUpdate?.Invoke();
        }
    }

    private sealed class OtherService : Service
    {
        public int Ticks;

        public override void Update(float deltaTime) => Ticks++;
    }

    /// <summary>
    /// Adds nothing to its base class; it exists to be a different exact type that an "is a" lookup
    /// would confuse with GameEventService.
    /// </summary>
    private sealed class DerivedEventService : GameEventService
    {
    }

    private readonly TestRuntime _engine = new(keepLog: true);

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Looks at root objects of the kept scene as well as the loaded scenes, so a duplicate
    /// registry is counted wherever it ends up. An object placed below another one would not be
    /// seen.
    /// </summary>
    private int CountRegistryObjects()
    {
        int count = 0;
        foreach (SceneObject root in _engine.Runtime.Scenes.KeptScene.RootObjects)
        {
            count += root.Name == "ServiceManager" ? 1 : 0;
        }
        foreach (Scene scene in _engine.Runtime.Scenes.Loaded)
        {
            foreach (SceneObject root in scene.RootObjects)
            {
                count += root.Name == "ServiceManager" ? 1 : 0;
            }
        }
        return count;
    }

    [Fact]
    public void OneRegistrySurvivesSceneLoads()
    {
        _engine.Runtime.Scenes.Register("Other", _ => { });
        var first = ServiceManager.GetInstance();

        Scenes.Load("Other");
        // Runs frames after the load request so that the scene change has happened before the
        // registry is compared.
        _engine.Frames(2);

        Assert.Same(first, ServiceManager.GetInstance());
        Assert.True(first != null);
        Assert.Equal(1, CountRegistryObjects());
    }

    [Fact]
    public void AFreshRuntimeGetsAFreshRegistry()
    {
        var first = ServiceManager.GetInstance();
        first.AddService(new OtherService());

        // The first runtime has not been disposed yet, so the registry has to follow the newest
        // runtime. This one is disposed at the end of the method, before xUnit disposes _engine.
        using var next = new TestRuntime(keepLog: true);

        var second = ServiceManager.GetInstance();
        Assert.NotSame(first, second);
        Assert.Null(second.GetService<OtherService>());
    }

    [Fact]
    public void SecondServiceOfATypeHandsBackTheFirstAndLogsOnce()
    {
        var registry = ServiceManager.GetInstance();
        var first = new GameEventService();
        int calls = 0;
        registry.AddService(first).OnHazardCollision.Add(_ => calls++);

        GameEventService returned = registry.AddService(new GameEventService());

        Assert.Same(first, returned);
        // The subscriber added through the first service is still there, so callers that register
        // the same type twice end up sharing one set of events.
        Assert.Equal(1, returned.OnHazardCollision.Count);
        returned.OnHazardCollision.Call(CallbackData.Empty);
        Assert.Equal(1, calls);
        Assert.Equal(1, _engine.CountLogLinesContaining(AlreadyExists));
    }

    [Fact]
    public void LookupsMatchExactTypesOnly()
    {
        var registry = ServiceManager.GetInstance();
        var events = registry.AddService(new GameEventService());
        var derived = registry.AddService(new DerivedEventService());

        // Asking for the common base type finds nothing, even though registered services derive
        // from it. The derived service likewise does not count as a duplicate of GameEventService,
        // so nothing is logged.
        Assert.Null(registry.GetService<Service>());
        Assert.Same(events, registry.GetService<GameEventService>());
        Assert.Same(derived, registry.GetService<DerivedEventService>());
        Assert.Equal(0, _engine.CountLogLinesContaining(AlreadyExists));
    }

    [Fact]
    public void RemovedServiceCanBeRegisteredAgainSilently()
    {
        var registry = ServiceManager.GetInstance();
        registry.AddService(new GameEventService());
        var other = registry.AddService(new OtherService());
        var recording = registry.AddService(new RecordingService());

        registry.RemoveService<GameEventService>();
        // The service is already gone, so removing it again must neither fail nor disturb the
        // other two.
        registry.RemoveService<GameEventService>();
        Assert.Null(registry.GetService<GameEventService>());
        Assert.Same(other, registry.GetService<OtherService>());
        Assert.Same(recording, registry.GetService<RecordingService>());

        var fresh = new GameEventService();
        Assert.Same(fresh, registry.AddService(fresh));
        // A removed type leaves no trace behind: the new instance is accepted and not reported as
        // a duplicate.
        Assert.Equal(0, _engine.CountLogLinesContaining(AlreadyExists));
    }

    [Fact]
    public void TickGivesEveryServiceTheFrameDeltaInRegistrationOrder()
    {
        var registry = ServiceManager.GetInstance();
        var a = new RecordingService();
        registry.AddService(a);
        var other = registry.AddService(new OtherService());

        _engine.Frames(1, 0.02f);
        _engine.Frames(1, 0.05f);

        // Compared without tolerance, since the delta given to Frames should reach Update
        // unchanged.
        Assert.Equal(new[] { 0.02f, 0.05f }, a.Ticks);
        Assert.Equal(2, other.Ticks);
    }

    [Fact]
    public void ServiceRegisteredDuringTheTickIsTickedInTheSameFrame()
    {
        var registry = ServiceManager.GetInstance();
        var late = new OtherService();
        var first = new RecordingService();
        // The list of services grows while it is being walked, so the tick has to tolerate that
        // and read the length afresh; an enumerator over a List would throw. One frame is enough,
        // as a second would register the same type again.
        first.OnUpdate = () => registry.AddService(late);
        registry.AddService(first);

        _engine.Frames(1);

        Assert.Equal(1, late.Ticks);
    }

    [Fact]
    public void ResetDropsEverySubscriberOfTheThreeEvents()
    {
        var events = new GameEventService();
        int calls = 0;
        events.OnHazardCollision.Add(_ => calls++);
        events.OnCollectibleCollision.Add(_ => calls++);
        events.OnCollectibleSmallCollision.Add(_ => calls++);

        events.Reset();
        events.OnHazardCollision.Call(CallbackData.Empty);
        events.OnCollectibleCollision.Call(CallbackData.Empty);
        events.OnCollectibleSmallCollision.Call(CallbackData.Empty);

        Assert.Equal(0, calls);
        // A Count cannot be negative, so a sum of zero means that each of the three is empty.
        Assert.Equal(0, events.OnHazardCollision.Count + events.OnCollectibleCollision.Count + events.OnCollectibleSmallCollision.Count);
    }

    [Fact]
    public void ResetFromInsideAHandlerStillLetsTheOthersBeDroppedCleanly()
    {
        var events = new GameEventService();
        var log = new List<string>();
        events.OnHazardCollision.Add(_ =>
        {
            log.Add("first");
            // Reset arrives while the event is being called, so the second handler must be skipped
            // and both slots must be gone once the call ends.
            events.Reset();
        });
        events.OnHazardCollision.Add(_ => log.Add("second"));

        events.OnHazardCollision.Call(CallbackData.Empty);

        Assert.Equal(new[] { "first" }, log);
        Assert.Equal(0, events.OnHazardCollision.Count);
    }
}
