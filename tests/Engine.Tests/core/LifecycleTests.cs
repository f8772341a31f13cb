/*
 * Checks when components receive their hooks and when objects and scenes come and go. HookRecorder
 * components write to a shared journal while the tests activate, destroy and load, and the journal
 * is then compared with the expected order. Creation and activation hooks run at once on live
 * objects, whereas destruction and scene loads wait for the end of a frame or for
 * FlushPendingLoads.
 */
namespace Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly TestRuntime _rt = new();

    public LifecycleTests()
    {
        // The journal is static, and xUnit builds this class anew for each test, so clearing it
        // here keeps out lines from the test before.
        HookRecorder.Journal.Clear();
    }

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void SceneLoadRunsEveryCreatedBeforeAnyFirstFrameThenFramesInOrder()
    {
        _rt.Runtime.Scenes.Register("Two", scene =>
        {
            SceneObject.CreateIn(scene, "A").AddComponent<HookRecorder>();
            SceneObject.CreateIn(scene, "B").AddComponent<HookRecorder>();
        });
        Scenes.Load("Two");
        // Load only queues the scene. The flush builds it without a tick, so the frame after it is
        // the scene's first.
        _rt.Runtime.FlushPendingLoads();
        _rt.Frames(1);

        // Created and Activated come in pairs per object, but within a frame each phase finishes
        // for both objects before the next begins: FirstFrame, Physics, Frame.
        Assert.Equal(
            new[] { "A.Created", "A.Activated", "B.Created", "B.Activated", "A.FirstFrame", "B.FirstFrame", "A.Physics", "B.Physics", "A.Frame", "B.Frame" },
            HookRecorder.Journal);
    }

    [Fact]
    public void InactiveObjectWaitsForItsFirstActivationAndDeactivationStopsHooks()
    {
        var obj = new SceneObject("A");
        // Must come before AddComponent, which would otherwise run Created and Activated straight
        // away.
        obj.SetActive(false);
        obj.AddComponent<HookRecorder>();
        _rt.Frames(1);
        Assert.Empty(HookRecorder.Journal);

        obj.SetActive(true);
        _rt.Frames(1);
        obj.SetActive(false);
        _rt.Frames(1);
        obj.SetActive(true);
        _rt.Frames(1);

        // The second activation repeats neither Created nor FirstFrame, and the frame spent
        // inactive leaves no line.
        Assert.Equal(
            new[] { "A.Created", "A.Activated", "A.FirstFrame", "A.Physics", "A.Frame", "A.Deactivated", "A.Activated", "A.Physics", "A.Frame" },
            HookRecorder.Journal);
    }

    [Fact]
    public void ParentDeactivationReachesChildren()
    {
        var parent = new SceneObject("P");
        var child = new SceneObject("C");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<HookRecorder>();
        parent.SetActive(false);

        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        // No frame has run, so these three hooks came directly from AddComponent and SetActive.
        Assert.Equal(new[] { "C.Created", "C.Activated", "C.Deactivated" }, HookRecorder.Journal);
    }

    [Fact]
    public void DestroyedObjectsAndComponentsEqualNullAfterTheFrame()
    {
        var obj = new SceneObject("A");
        var rec = obj.AddComponent<HookRecorder>();
        var otherObject = new SceneObject("B");
        var other = otherObject.AddComponent<HookRecorder>();
        EngineObject.Destroy(obj);
        // Destroys the component alone; its object B has to survive.
        EngineObject.Destroy(other);
        // Destroy takes effect only when the frame runs. The comparison uses the engine's own
        // operator, since the local variable keeps its reference and still has to equal null
        // afterwards.
        Assert.True(obj != null);

        _rt.Frames(1);

        Assert.True(obj == null);
        Assert.True(rec == null);
        Assert.True(other == null);
        Assert.True(otherObject != null);
        Assert.Null(otherObject.GetComponent<HookRecorder>());
        Assert.Contains("A.Removed", HookRecorder.Journal);
        Assert.Contains("B.Removed", HookRecorder.Journal);
        Assert.DoesNotContain(obj, _rt.Runtime.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void DelayedDestroyWaitsForItsTime()
    {
        var obj = new SceneObject("A");
        EngineObject.Destroy(obj, 0.5f);
        // 29 frames are about 0.483 s and 31 are about 0.517 s. Frame 30 falls right on 0.5 s,
        // where rounding could decide either way, so it is not checked.
        _rt.Frames(29);
        Assert.True(obj != null);
        _rt.Frames(2);
        Assert.True(obj == null);
    }

    [Fact]
    public void SingleLoadDestroysOldSceneButKeepsObjectsMarkedToStay()
    {
        _rt.Runtime.Scenes.Register("First", scene => SceneObject.CreateIn(scene, "Old").AddComponent<HookRecorder>());
        _rt.Runtime.Scenes.Register("Second", scene => SceneObject.CreateIn(scene, "New").AddComponent<HookRecorder>());
        Scenes.Load("First");
        _rt.Runtime.FlushPendingLoads();
        var kept = new SceneObject("Kept");
        kept.AddComponent<HookRecorder>();
        EngineObject.DontDestroyOnLoad(kept);
        // Fetched before the next load, because the old scene's object can no longer be looked up
        // afterwards.
        var old = Scenes.GetByName("First")!.RootObjects[0];

        var handle = Scenes.Load("Second");
        // The handle exists and can be found by name at once, but its objects are built only at
        // the end of the frame.
        Assert.Same(handle, Scenes.GetByName("Second"));
        Assert.False(handle.IsLoaded);
        _rt.Frames(1);

        Assert.True(handle.IsLoaded);
        Assert.True(old == null);
        Assert.True(kept != null);
        Assert.True(kept.ActiveInHierarchy);
        Assert.Contains("Old.Removed", HookRecorder.Journal);
        Assert.DoesNotContain("Kept.Removed", HookRecorder.Journal);
        Assert.Equal("New", handle.RootObjects[0].Name);
    }

    [Fact]
    public void AdditiveLoadAskedForDuringLoadHappensInTheSameEndOfFrame()
    {
        _rt.Runtime.Scenes.Register("Main", scene => SceneObject.CreateIn(scene, "Loader").AddComponent<LoadsOverlay>());
        _rt.Runtime.Scenes.Register("Overlay", scene => SceneObject.CreateIn(scene, "Menu").AddComponent<HookRecorder>());
        Scenes.Load("Main");
        // Main's Loader asks for the overlay while this flush is building Main, so a single flush
        // has to pick up requests that arrive during its own work.
        _rt.Runtime.FlushPendingLoads();

        Assert.True(Scenes.GetByName("Overlay")!.IsLoaded);
        Assert.True(Scenes.GetByName("Main")!.IsLoaded);
        Assert.Equal(2, _rt.Runtime.Scenes.Loaded.Count);
    }

    [Fact]
    public void ComponentAddedToLiveObjectComesAliveAtOnceAndMissesNoFrame()
    {
        var obj = new SceneObject("A");
        // Lets the object live through a frame first, so the component joins it late.
        _rt.Frames(1);
        obj.AddComponent<HookRecorder>();
        Assert.Equal(new[] { "A.Created", "A.Activated" }, HookRecorder.Journal);
        _rt.Frames(1);
        Assert.Equal(new[] { "A.Created", "A.Activated", "A.FirstFrame", "A.Physics", "A.Frame" }, HookRecorder.Journal);
    }

    private sealed class LoadsOverlay : Component
    {
        protected override void OnCreated() => Scenes.Load("Overlay", LoadMode.Additive);
    }
}
