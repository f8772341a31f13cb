using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Base of everything that lives in the scene graph: compares equal to null once destroyed.</summary>
public abstract class EngineObject
{
    private string _name = "";

    /// <summary>The object's name; components share their scene object's name.</summary>
    public virtual string Name
    {
        get => _name;
        set => _name = value;
    }

    /// <summary>True once the end-of-frame destruction has happened.</summary>
    internal bool IsDestroyed { get; set; }

    // A destroyed object stays a live .NET reference, so == is overloaded to make it read as null.
    // Callers must use == and != on engine objects; `is null`, `?.` and `??` bypass this.
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aDead = a is null || a.IsDestroyed;
        bool bDead = b is null || b.IsDestroyed;
        if (aDead || bDead)
        {
            return aDead && bDead;
        }
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && IsDestroyed;

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{GetType().Name} '{Name}'";

    /// <summary>Destroys an object or component at the end of this frame, or once the delay has passed.</summary>
    public static void Destroy(EngineObject target, float delaySeconds = 0f) => Runtime.Current.RequestDestroy(target, delaySeconds);

    /// <summary>Copies a template (or any object) into the active scene, optionally under a parent.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        Instantiator.Instantiate(original, parent, Runtime.Current.Scenes.ActiveScene);

    /// <summary>Copies the object that holds <paramref name="original"/> and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = Instantiator.Instantiate(original.SceneObject, parent, Runtime.Current.Scenes.ActiveScene);
        return (T)Instantiator.FindCounterpart(original, copy);
    }

    /// <summary>Keeps a root object alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject target) => Runtime.Current.Scenes.KeepAcrossLoads(target);
}
