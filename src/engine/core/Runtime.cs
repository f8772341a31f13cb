namespace Engine;

/// <summary>
/// Owns all engine state: scenes, clock, input, physics, settings and the shared random source.
/// One frame (<see cref="Tick"/>) runs, in order: clock and input; pending first-frame hooks; fixed physics
/// steps (transforms pushed, physics-step hooks, world step, bodies written back, contact events);
/// frame hooks; routines; end-of-frame routines; requested destructions; scene loads.
/// </summary>
public sealed class Runtime : IDisposable
{
    private static Runtime? CurrentRuntime;

    private readonly FastList<Component?> _frameHooks = new(256);
    private readonly FastList<Component?> _physicsHooks = new(64);
    private readonly FastList<Component> _firstFrame = new(64);
    private readonly List<(EngineObject Target, double Due)> _destroys = new();
    private readonly RuntimeOptions _options;
    private object?[] _locals = new object?[16];
    private readonly Action _runPhysicsHooks;
    private bool _hooksDirty;
    private double _now;
    private double _fixedAccumulator;
    private bool _inFrame;

    public Runtime(RuntimeOptions? options = null)
    {
        _options = options ?? new RuntimeOptions();
        _runPhysicsHooks = RunPhysicsHooks;
        Logger = _options.Logger ?? Log.Process;
        CurrentRuntime = this;
        DataPath = Engine.DataFolder.Resolve(_options.DataFolder);
        Settings = new SettingsFile(Path.Combine(DataPath, Engine.DataFolder.SettingsFileName));
        PlayerOptions = new OptionsFile(Path.Combine(DataPath, Engine.DataFolder.OptionsFileName));
        Seed = _options.Seed ?? Environment.TickCount;
        Random = new RandomSource(Seed);
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        Input = new InputState();
        Physics = new PhysicsWorld2D(this);
        Recorder = new ReplayRecorder(this);
        ScreenWidth = _options.ScreenWidth;
        ScreenHeight = _options.ScreenHeight;
        Audio = new AudioEvents(this);
    }

    /// <summary>The runtime the static facades read; the most recently created one that is not disposed.</summary>
    public static Runtime Current => CurrentRuntime ?? throw new InvalidOperationException("No engine runtime is running.");

    /// <summary>True while some runtime is current.</summary>
    public static bool HasCurrent => CurrentRuntime is not null;

    /// <summary>The current runtime or null, read once, for callers on other threads that must not race a dispose.</summary>
    internal static Runtime? CurrentOrNull => CurrentRuntime;

    /// <summary>Where this runtime's lines go (<see cref="Log"/> finds it): the one it was given, else the process's.</summary>
    public Logger Logger { get; }

    public RuntimeOptions Options => _options;

    public string DataPath { get; }

    public SettingsFile Settings { get; }

    /// <summary>The player's options (volumes, ghost, window); <see cref="RuntimeOptions"/> is how the runtime itself is set up.</summary>
    public OptionsFile PlayerOptions { get; }

    /// <summary>The seed the shared random source started from (the given one, or the time-based one picked).</summary>
    public int Seed { get; }

    public RandomSource Random { get; }

    /// <summary>Records the frames for replays and follows the ball for checkpoints and the ghost track.</summary>
    public ReplayRecorder Recorder { get; }

    public SceneManager Scenes { get; }

    public InputState Input { get; }

    /// <summary>The sound the game raises, and the mixer a host sends it to.</summary>
    public AudioEvents Audio { get; }

    internal RoutineRunner Routines { get; }

    internal PhysicsWorld2D Physics { get; }

    /// <summary>The live cameras, renderers and canvases of this runtime.</summary>
    internal RenderWorld RenderWorld { get; } = new();

    /// <summary>Switched-off copies of templates, kept for the next copy of the same template.</summary>
    public TemplatePool Templates { get; } = new();

    /// <summary>
    /// This runtime's own instance of <typeparamref name="T"/>, made at the first ask: the place for state
    /// that every instance of a component shares within one runtime (spare lists, registries), so that two
    /// runtimes in one process share none of it.
    /// </summary>
    public T Local<T>() where T : class, new()
    {
        int index = RuntimeLocalSlot<T>.Index;
        object?[] locals = _locals;
        if ((uint)index < (uint)locals.Length && locals[index] is T kept)
        {
            return kept;
        }
        return MakeLocal<T>(index);
    }

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    /// <summary>Engine time in seconds at the start of this frame.</summary>
    public float Now => (float)_now;

    internal double NowPrecise => _now;

    public float DeltaTime { get; private set; }

    public float FixedDeltaTime { get; } = 1f / 60f;

    /// <summary>True while fixed physics steps run; time reads the fixed step then.</summary>
    public bool InFixedStep { get; private set; }

    public int FrameCount { get; private set; }

    /// <summary>Frames per second the host should pace itself to; 0 or less means as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Vertical blanks to wait per frame; 0 turns vertical sync off.</summary>
    public int VSyncCount { get; set; } = 1;

    /// <summary>The game asked for the options screen; the window shows it and clears this.</summary>
    public bool OptionsScreenRequested { get; set; }

    /// <summary>How often <see cref="Assets.UnloadUnused"/> was asked for.</summary>
    public int UnloadUnusedCount { get; internal set; }

    /// <summary>Longest frame the clock accepts; a longer gap (a stall, a debugger) counts as this much.</summary>
    public float MaxDeltaTime { get; set; } = 0.25f;

    /// <summary>Runs one frame of the given length in seconds.</summary>
    public void Tick(float deltaSeconds)
    {
        if (_inFrame)
        {
            throw new InvalidOperationException("Tick called from inside a frame.");
        }
        CurrentRuntime = this;
        _inFrame = true;
        try
        {
            AdvanceClock(deltaSeconds);
            Input.Advance(DeltaTime, ScreenWidth, ScreenHeight);
            Recorder.CaptureFrame(DeltaTime, Input);
            RunFirstFrameHooks();
            RunFixedSteps();
            RunFrameHooks();
            Routines.RunFrame();
            Routines.RunEndOfFrame();
            RunDestroys();
            Scenes.ProcessPending();
            CompactHooks();
            Audio.FollowOptions();
            Recorder.EndFrame();
        }
        finally
        {
            _inFrame = false;
        }
    }

    /// <summary>Carries out loads asked for outside a frame (the start scene, a test's set-up) right now.</summary>
    public void FlushPendingLoads()
    {
        if (_inFrame)
        {
            throw new InvalidOperationException("Loads asked for during a frame happen at its end.");
        }
        CurrentRuntime = this;
        Scenes.ProcessPending();
    }

    /// <summary>Counts every scene object that exists in a loaded scene.</summary>
    public int CountSceneObjects() => Scenes.CountObjects();

    public void Dispose()
    {
        // Saves still being written in the background are finished before the runtime goes.
        Settings.WaitForWrite();
        Recorder.WaitForSave();
        for (int i = 0; i < _locals.Length; i++)
        {
            (_locals[i] as IDisposable)?.Dispose();
        }
        if (CurrentRuntime == this)
        {
            CurrentRuntime = null;
        }
    }

    private T MakeLocal<T>(int index) where T : class, new()
    {
        if (index >= _locals.Length)
        {
            Array.Resize(ref _locals, Math.Max(index + 1, Math.Max(_locals.Length * 2, RuntimeLocals.Count)));
        }
        var made = new T();
        _locals[index] = made;
        return made;
    }

    private void AdvanceClock(float deltaSeconds)
    {
        float dt = Math.Clamp(deltaSeconds, 0f, MaxDeltaTime);
        FrameCount++;
        DeltaTime = dt;
        _now += dt;
        _fixedAccumulator += dt;
    }

    private void RunFirstFrameHooks()
    {
        for (int i = 0; i < _firstFrame.Length; i++)
        {
            var c = _firstFrame.Buffer[i];
            c.FirstFramePending = false;
            if (c.Live && !c.IsDestroyed && !c.FirstFrameDone)
            {
                c.FirstFrameDone = true;
                c.CallFirstFrame();
            }
        }
        _firstFrame.Clear();
    }

    private void RunFixedSteps()
    {
        int steps = 0;
        float frameDelta = DeltaTime;
        while (_fixedAccumulator >= FixedDeltaTime - 1e-7 && steps < _options.MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= FixedDeltaTime;
            steps++;
            InFixedStep = true;
            DeltaTime = FixedDeltaTime;
            try
            {
                Physics.Step(FixedDeltaTime, _runPhysicsHooks);
            }
            finally
            {
                InFixedStep = false;
                DeltaTime = frameDelta;
            }
        }
        if (steps == _options.MaxFixedStepsPerFrame && _fixedAccumulator >= FixedDeltaTime)
        {
            // Too far behind to catch up: the simulation slows down rather than spiralling.
            _fixedAccumulator = 0;
        }
    }

    // The physics-step hooks, which the world runs between putting the transforms in and stepping.
    private void RunPhysicsHooks()
    {
        int count = _physicsHooks.Length;
        for (int i = 0; i < count; i++)
        {
            var c = _physicsHooks.Buffer[i];
            if (c is not null && c.FirstFrameDone)
            {
                c.CallPhysicsStep();
            }
        }
    }

    private void RunFrameHooks()
    {
        int count = _frameHooks.Length;
        for (int i = 0; i < count; i++)
        {
            var c = _frameHooks.Buffer[i];
            if (c is not null && c.FirstFrameDone)
            {
                c.CallFrame();
            }
        }
    }

    internal void ActivateComponent(Component c)
    {
        if (c.Live || c.IsDestroyed)
        {
            return;
        }
        var info = c.TypeInfo ??= ComponentTypeInfo.Of(c.GetType());
        // Live before OnCreated, so that start-up code may already start routines and load scenes.
        c.Live = true;
        c.ActivationId++;
        if (info.HasOnFrame)
        {
            c.FrameSlot = _frameHooks.Length;
            _frameHooks.Add(c);
        }
        if (info.HasOnPhysicsStep)
        {
            c.PhysicsSlot = _physicsHooks.Length;
            _physicsHooks.Add(c);
        }
        if (!c.FirstFrameDone && !c.FirstFramePending)
        {
            QueueFirstFrame(c);
        }
        if (!c.Created)
        {
            c.Created = true;
            c.CallCreated();
            if (!c.Live)
            {
                return;
            }
        }
        c.CallActivated();
    }

    internal void QueueFirstFrame(Component c)
    {
        c.FirstFramePending = true;
        _firstFrame.Add(c);
    }

    internal void DeactivateComponent(Component c)
    {
        if (!c.Live)
        {
            return;
        }
        c.Live = false;
        c.ActivationId++;
        if (c.FrameSlot >= 0)
        {
            _frameHooks.Buffer[c.FrameSlot] = null;
            c.FrameSlot = -1;
            _hooksDirty = true;
        }
        if (c.PhysicsSlot >= 0)
        {
            _physicsHooks.Buffer[c.PhysicsSlot] = null;
            c.PhysicsSlot = -1;
            _hooksDirty = true;
        }
        c.CallDeactivated();
    }

    internal void RequestDestroy(EngineObject target, float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(target);
        _destroys.Add((target, _now + Math.Max(0f, delaySeconds)));
    }

    private void RunDestroys()
    {
        for (int i = 0; i < _destroys.Count; i++)
        {
            var (target, due) = _destroys[i];
            if (due <= _now)
            {
                _destroys[i] = default;
                DestroyNow(target);
            }
        }
        _destroys.RemoveAll(static d => d.Target is null);
    }

    /// <summary>Destroys an object or component at once, calling its removal hooks.</summary>
    internal void DestroyNow(EngineObject target)
    {
        if (target.IsDestroyed)
        {
            return;
        }
        switch (target)
        {
            case SceneObject obj:
                DestroyObject(obj);
                break;
            case Transform t:
                DestroyObject(t.SceneObject);
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    private static void DestroyObject(SceneObject obj)
    {
        MarkBeingDestroyed(obj.Transform);
        obj.RefreshLive();
        CallRemoved(obj.Transform);
        obj.DetachFromParentOrScene();
        MarkDestroyed(obj.Transform);
    }

    private static void MarkBeingDestroyed(Transform t)
    {
        t.SceneObject.BeingDestroyed = true;
        for (int i = 0; i < t.ChildCount; i++)
        {
            MarkBeingDestroyed(t.GetChild(i));
        }
    }

    private static void CallRemoved(Transform t)
    {
        var components = t.SceneObject.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.Created && !c.IsDestroyed)
            {
                c.CallRemoved();
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            CallRemoved(t.GetChild(i));
        }
    }

    private static void MarkDestroyed(Transform t)
    {
        var obj = t.SceneObject;
        for (int i = 0; i < obj.ComponentList.Count; i++)
        {
            obj.ComponentList[i].IsDestroyed = true;
        }
        obj.IsDestroyed = true;
        for (int i = 0; i < t.ChildCount; i++)
        {
            MarkDestroyed(t.GetChild(i));
        }
    }

    private void DestroyComponent(Component c)
    {
        DeactivateComponent(c);
        if (c.Created)
        {
            c.CallRemoved();
        }
        c.SceneObject.RemoveComponentEntry(c);
        c.IsDestroyed = true;
    }

    private void CompactHooks()
    {
        if (!_hooksDirty)
        {
            return;
        }
        _hooksDirty = false;
        Compact(_frameHooks, frame: true);
        Compact(_physicsHooks, frame: false);
    }

    private static void Compact(FastList<Component?> list, bool frame)
    {
        int write = 0;
        for (int read = 0; read < list.Length; read++)
        {
            var c = list.Buffer[read];
            if (c is null)
            {
                continue;
            }
            if (frame)
            {
                c.FrameSlot = write;
            }
            else
            {
                c.PhysicsSlot = write;
            }
            list.Buffer[write++] = c;
        }
        Array.Clear(list.Buffer, write, list.Length - write);
        list.Length = write;
    }
}
