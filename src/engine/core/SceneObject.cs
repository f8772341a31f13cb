using System.Diagnostics.CodeAnalysis;
namespace Engine;

/// <summary>A node of the scene graph: a name, a layer, an active flag, a transform and attached components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private Scene? _scene;
    private bool _activeSelf = true;
    private bool _live;

    /// <summary>Creates an active root object in the active scene.</summary>
    public SceneObject(string name = "SceneObject")
        : this(name, Runtime.Current.Scenes.ActiveScene)
    {
    }

    /// <summary>Creates a root object in the given scene, or a detached template when the scene is null.</summary>
    internal SceneObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        if (scene is not null)
        {
            AttachToSceneRoot(scene);
            RefreshLive();
        }
    }

    public Transform Transform { get; }

    /// <summary>The layer index, 0..31.</summary>
    public int Layer { get; set; }

    /// <summary>The scene this object belongs to; null for a template that lives outside every scene.</summary>
    public Scene? Scene => _scene;

    /// <summary>True for a template: an object outside every scene whose hooks never run.</summary>
    public bool IsTemplate => _scene is null;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and through all its parents.</summary>
    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent is null || Transform.Parent.SceneObject.ActiveInHierarchy);

    /// <summary>True while the hooks of this object's components run.</summary>
    internal bool IsLive => _live;

    internal bool BeingDestroyed { get; set; }

    internal List<Component> ComponentList => _components;

    /// <summary>Creates a detached template object that is part of no scene; the content loader builds templates this way.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null);

    /// <summary>Creates a root object in a given scene; while the scene is still loading its hooks wait for the load to finish.</summary>
    public static SceneObject CreateIn(Scene scene, string name) => new(name, scene);

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        _activeSelf = active;
        RefreshLive();
    }

    /// <summary>Sets the active flag of an object that is still being built, without running hooks.</summary>
    internal void InitActive(bool active) => _activeSelf = active;

    /// <summary>Attaches a freshly constructed component to an object that is still being built, without running hooks.</summary>
    internal void AddComponentWhileBuilding(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent([DynamicallyAccessedMembers(ComponentTypeInfo.Members)] Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        }
        return AddComponent(ComponentTypeInfo.Of(type).Create());
    }

    /// <summary>
    /// Adds a fresh component of <paramref name="original"/>'s type with its settings copied, as a copy of
    /// the original's object would have it: settings that point at the original's object or its components
    /// point at this object and its components of the same kind instead.
    /// </summary>
    public Component AddComponentCopy(Component original)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original is Transform)
        {
            throw new ArgumentException("A Transform cannot be added as a component.", nameof(original));
        }
        return AddComponent(Instantiator.CopyComponent(original, this));
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object '{Name}'.");
        }
        component.Attach(this);
        _components.Add(component);
        if (_live)
        {
            Runtime.Current.ActivateComponent(component);
        }
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && !_components[i].IsDestroyed)
            {
                return match;
            }
        }
        return null;
    }

    /// <summary>Adds this object's components of a kind to a list the caller owns.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && !_components[i].IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>The first component of a kind on this object or below it, depth first; inactive objects are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Adds the components of a kind on this object and below it to a list the caller owns.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        GetComponents(results);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.GetComponentsInChildren(includeInactive, results);
        }
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    /// <summary>The first component of a kind on this object or one of its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    internal void DetachFromParentOrScene()
    {
        var parent = Transform.Parent;
        if (parent is not null)
        {
            parent.UnlinkChild(Transform);
            Transform.ClearParentLink();
        }
        else
        {
            _scene?.RemoveRoot(this);
        }
    }

    internal void AttachToSceneRoot(Scene scene)
    {
        scene.AddRoot(this);
        SetScene(scene);
    }

    internal void SetScene(Scene? scene)
    {
        _scene = scene;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.SetScene(scene);
        }
    }

    /// <summary>Brings the hooks of this object and its children in line with its active flags and scene.</summary>
    internal void RefreshLive()
    {
        bool shouldBeLive = _activeSelf && !BeingDestroyed && !IsDestroyed &&
            (Transform.Parent is not null ? Transform.Parent.SceneObject._live : _scene is not null && _scene.IsLoaded);
        if (shouldBeLive == _live)
        {
            return;
        }
        _live = shouldBeLive;
        var runtime = Runtime.Current;
        for (int i = 0; i < _components.Count && _live == shouldBeLive; i++)
        {
            if (shouldBeLive)
            {
                runtime.ActivateComponent(_components[i]);
            }
            else
            {
                runtime.DeactivateComponent(_components[i]);
            }
        }
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.RefreshLive();
        }
    }

    internal void RemoveComponentEntry(Component component) => _components.Remove(component);
}
