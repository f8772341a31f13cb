namespace Engine;

/// <summary>A loaded (or loading) scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>True from the end of the frame in which its load happened until it is unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>True once the scene has been unloaded; its objects are destroyed.</summary>
    public bool IsUnloaded { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    /// <summary>Counts the objects of this scene, roots and all below them.</summary>
    public int CountObjects()
    {
        int count = 0;
        for (int i = 0; i < _roots.Count; i++)
        {
            count += Count(_roots[i].Transform);
        }
        return count;
    }

    private static int Count(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++)
        {
            n += Count(t.GetChild(i));
        }
        return n;
    }

    public override string ToString() => $"Scene '{Name}'";
}
