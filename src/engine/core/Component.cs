using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the hooks in this order:
/// <see cref="OnCreated"/> once when the component first comes to life in an active hierarchy,
/// <see cref="OnActivated"/> after it and at every later activation, <see cref="OnFirstFrame"/> once
/// at the start of the first frame it is live, then <see cref="OnPhysicsStep"/> for each fixed step
/// and <see cref="OnFrame"/> once per frame; <see cref="OnContactBegin"/> and <see cref="OnOverlapBegin"/>
/// after a physics step; <see cref="OnDeactivated"/> when its hierarchy goes inactive and
/// <see cref="OnRemoved"/> when it is destroyed.
/// </summary>
[DynamicallyAccessedMembers(ComponentTypeInfo.Members)]
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    internal bool Created;
    internal bool Live;
    internal bool FirstFrameDone;
    internal bool FirstFramePending;
    internal int ActivationId;
    internal int FrameSlot = -1;
    internal int PhysicsSlot = -1;
    internal ComponentTypeInfo? TypeInfo;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    /// <summary>The transform of the scene object.</summary>
    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => _sceneObject?.Name ?? "";
        set => SceneObject.Name = value;
    }

    /// <summary>True while the component's hooks run (its object is active in a loaded scene).</summary>
    public bool IsLive => Live;

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a routine that runs its first step now and resumes as its yields say.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Current.Routines.Start(this, routine);

    /// <summary>Stops a routine started on this component.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine started on this component.</summary>
    public void StopAllRoutines() => Runtime.Current.Routines.StopAll(this);

    // The hooks are protected so every game component overrides them the same way; the engine calls them through these.
    internal void CallCreated() => OnCreated();

    /// <summary>
    /// Has <see cref="OnFirstFrame"/> run again before this component's next <see cref="OnFrame"/> and physics
    /// step, as for a component just made: at its next activation, or at the start of the next frame when it
    /// is live now. For components that are put back as they were made and used again instead of being
    /// destroyed and copied anew.
    /// </summary>
    protected void RunFirstFrameAgain()
    {
        FirstFrameDone = false;
        if (Live && !FirstFramePending)
        {
            Runtime.Current.QueueFirstFrame(this);
        }
    }

    internal void CallActivated() => OnActivated();

    internal void CallFirstFrame() => OnFirstFrame();

    internal void CallFrame() => OnFrame();

    internal void CallPhysicsStep() => OnPhysicsStep();

    internal void CallDeactivated() => OnDeactivated();

    internal void CallRemoved() => OnRemoved();

    internal void CallContactBegin(Contact2D contact) => OnContactBegin(contact);

    internal void CallOverlapBegin(Collider2D other) => OnOverlapBegin(other);

    protected virtual void OnCreated()
    {
    }

    protected virtual void OnActivated()
    {
    }

    protected virtual void OnFirstFrame()
    {
    }

    protected virtual void OnFrame()
    {
    }

    protected virtual void OnPhysicsStep()
    {
    }

    protected virtual void OnContactBegin(Contact2D contact)
    {
    }

    protected virtual void OnOverlapBegin(Collider2D other)
    {
    }

    protected virtual void OnDeactivated()
    {
    }

    protected virtual void OnRemoved()
    {
    }
}
