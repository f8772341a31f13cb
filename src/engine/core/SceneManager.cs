namespace Engine;

/// <summary>Loads and unloads scenes at the end of the frame and keeps chosen objects across single loads.</summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly List<ISceneSource> _sources = new();
    private readonly Dictionary<string, Action<Scene>> _codeScenes = new();
    private readonly List<Scene> _loaded = new();
    private readonly List<(Scene Scene, LoadMode Mode)> _pendingLoads = new();
    private readonly List<Scene> _pendingUnloads = new();

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        ActiveScene = new Scene("Untitled") { IsLoaded = true };
        KeptScene = new Scene("DontDestroyOnLoad") { IsLoaded = true };
        _loaded.Add(ActiveScene);
    }

    /// <summary>The scene new objects go to: the last scene loaded alone (an empty one at first).</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects kept across loads.</summary>
    public Scene KeptScene { get; }

    /// <summary>The loaded scenes, oldest first (the kept-objects scene not included).</summary>
    public IReadOnlyList<Scene> Loaded => _loaded;

    public void AddSource(ISceneSource source) => _sources.Add(source);

    /// <summary>Where named scenes come from, in the order they were added; the game finds its content library here.</summary>
    public IReadOnlyList<ISceneSource> Sources => _sources;

    /// <summary>Registers a scene built by code, for tests and tools.</summary>
    public void Register(string name, Action<Scene> build) => _codeScenes[name] = build;

    public bool HasScene(string name) => _codeScenes.ContainsKey(name) || FindSource(name) is not null;

    /// <summary>Asks for a load at the end of this frame; the handle is valid at once.</summary>
    public Scene Load(string name, LoadMode mode = LoadMode.Single)
    {
        if (!HasScene(name))
        {
            throw new ArgumentException($"There is no scene named '{name}'.", nameof(name));
        }
        var scene = new Scene(name);
        _pendingLoads.Add((scene, mode));
        return scene;
    }

    /// <summary>Asks for a scene to be unloaded at the end of this frame.</summary>
    public void Unload(Scene scene) => _pendingUnloads.Add(scene);

    /// <summary>The newest loaded or pending scene of that name, or null.</summary>
    public Scene? GetByName(string name)
    {
        for (int i = _pendingLoads.Count - 1; i >= 0; i--)
        {
            if (_pendingLoads[i].Scene.Name == name)
            {
                return _pendingLoads[i].Scene;
            }
        }
        for (int i = _loaded.Count - 1; i >= 0; i--)
        {
            if (_loaded[i].Name == name)
            {
                return _loaded[i];
            }
        }
        return null;
    }

    internal void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }
        var rootObject = root.SceneObject;
        if (rootObject.Scene == KeptScene || rootObject.IsTemplate)
        {
            return;
        }
        rootObject.DetachFromParentOrScene();
        rootObject.AttachToSceneRoot(KeptScene);
        rootObject.RefreshLive();
    }

    internal bool HasPendingWork => _pendingLoads.Count > 0 || _pendingUnloads.Count > 0;

    /// <summary>Carries out the loads and unloads asked for, including any that those loads ask for in turn.</summary>
    internal void ProcessPending()
    {
        while (_pendingUnloads.Count > 0 || _pendingLoads.Count > 0)
        {
            if (_pendingUnloads.Count > 0)
            {
                var scene = _pendingUnloads[0];
                _pendingUnloads.RemoveAt(0);
                UnloadNow(scene);
                continue;
            }
            var (next, mode) = _pendingLoads[0];
            _pendingLoads.RemoveAt(0);
            if (mode == LoadMode.Single)
            {
                while (_loaded.Count > 0)
                {
                    UnloadNow(_loaded[^1]);
                }
                ActiveScene = next;
            }
            Build(next);
        }
    }

    private void Build(Scene scene)
    {
        if (_codeScenes.TryGetValue(scene.Name, out var build))
        {
            build(scene);
        }
        else
        {
            FindSource(scene.Name)!.BuildScene(scene.Name, scene);
        }
        _loaded.Add(scene);
        scene.IsLoaded = true;
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            roots[i].RefreshLive();
        }
    }

    private void UnloadNow(Scene scene)
    {
        if (!_loaded.Remove(scene))
        {
            return;
        }
        var roots = scene.RootObjects;
        while (roots.Count > 0)
        {
            _runtime.DestroyNow(roots[^1]);
        }
        scene.IsLoaded = false;
        scene.IsUnloaded = true;
    }

    private ISceneSource? FindSource(string name)
    {
        foreach (var source in _sources)
        {
            if (source.HasScene(name))
            {
                return source;
            }
        }
        return null;
    }

    /// <summary>Counts every object of every loaded scene, kept objects included.</summary>
    public int CountObjects()
    {
        int count = KeptScene.CountObjects();
        for (int i = 0; i < _loaded.Count; i++)
        {
            count += _loaded[i].CountObjects();
        }
        return count;
    }
}
