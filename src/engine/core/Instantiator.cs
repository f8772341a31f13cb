using System.Collections;

namespace Engine;

/// <summary>
/// Copies object hierarchies: every component is constructed afresh, then its settings are copied,
/// with references to objects inside the copied hierarchy pointed at their copies and references
/// outside it kept as they are. Assets (materials, meshes) are shared, not copied.
/// </summary>
internal static class Instantiator
{
    // Pickups and effects are copied while the game runs, so the original-to-copy map is kept in the runtime
    // for the next copy; a copy made from inside another copy's settings simply gets a map of its own.
    private sealed class SpareMap
    {
        public Dictionary<EngineObject, EngineObject>? Map;
    }

    public static SceneObject Instantiate(SceneObject original, Transform? parent, Scene scene)
    {
        if (original == null)
        {
            throw new ArgumentNullException(nameof(original), "Cannot instantiate a destroyed or missing object.");
        }
        var spare = Runtime.Current.Local<SpareMap>();
        var map = spare.Map ?? new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        spare.Map = null;
        var copy = CopyHierarchy(original, map);
        foreach (var (source, target) in map)
        {
            if (source is Component from && from is not Transform)
            {
                CopySettings(from, (Component)target, map);
            }
        }
        map.Clear();
        spare.Map = map;
        if (parent is not null)
        {
            copy.Transform.LinkParent(parent);
            copy.SetScene(parent.SceneObject.Scene);
        }
        else
        {
            copy.AttachToSceneRoot(scene);
        }
        copy.RefreshLive();
        return copy;
    }

    /// <summary>
    /// A fresh, detached component of the original's type with its settings copied for <paramref name="target"/>:
    /// references to the original's object, or to its components, go to the target and its component of the
    /// same type and rank.
    /// </summary>
    public static Component CopyComponent(Component original, SceneObject target)
    {
        var fresh = (original.TypeInfo ??= ComponentTypeInfo.Of(original.GetType())).Create();
        var spare = Runtime.Current.Local<SpareMap>();
        var map = spare.Map ?? new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        spare.Map = null;
        var source = original.SceneObject;
        map[source] = target;
        map[source.Transform] = target.Transform;
        var sourceComponents = source.ComponentList;
        var targetComponents = target.ComponentList;
        for (int i = 0; i < sourceComponents.Count; i++)
        {
            var c = sourceComponents[i];
            if (ReferenceEquals(c, original))
            {
                map[c] = fresh;
            }
            else if (FindSameKind(c, sourceComponents, targetComponents) is { } counterpart)
            {
                map[c] = counterpart;
            }
        }
        CopySettings(original, fresh, map);
        map.Clear();
        spare.Map = map;
        return fresh;
    }

    // The target's component of c's type with the rank c has among its own type on the source.
    private static Component? FindSameKind(Component c, List<Component> source, List<Component> target)
    {
        var type = c.GetType();
        int rank = 0;
        for (int i = 0; i < source.Count && !ReferenceEquals(source[i], c); i++)
        {
            if (source[i].GetType() == type)
            {
                rank++;
            }
        }
        for (int i = 0; i < target.Count; i++)
        {
            if (target[i].GetType() == type && !target[i].IsDestroyed && rank-- == 0)
            {
                return target[i];
            }
        }
        return null;
    }

    /// <summary>The component of <paramref name="copy"/> that stands where <paramref name="original"/> stood on its object.</summary>
    public static Component FindCounterpart(Component original, SceneObject copy)
    {
        int index = original.SceneObject.ComponentList.IndexOf(original);
        return copy.ComponentList[index];
    }

    private static SceneObject CopyHierarchy(SceneObject source, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = SceneObject.CreateTemplate(source.Name);
        copy.Layer = source.Layer;
        copy.InitActive(source.ActiveSelf);
        copy.Transform.CopyLocalPose(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        var components = source.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }
            var fresh = (c.TypeInfo ??= ComponentTypeInfo.Of(c.GetType())).Create();
            copy.AddComponentWhileBuilding(fresh);
            map[c] = fresh;
        }
        var children = source.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = CopyHierarchy(children[i].SceneObject, map);
            child.Transform.LinkParent(copy.Transform);
        }
        return copy;
    }

    private static void CopySettings(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        var settings = (from.TypeInfo ??= ComponentTypeInfo.Of(from.GetType())).Settings;
        foreach (var setting in settings)
        {
            if (setting.IsPlainValue)
            {
                setting.CopyPlainValue(from, to);
            }
            else
            {
                setting.SetValue(to, Remap(setting.GetValue(from), map));
            }
        }
    }

    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                return map.TryGetValue(obj, out var mapped) ? mapped : obj;
            case Array array:
                var copy = (Array)array.Clone();
                if (!array.GetType().GetElementType()!.IsValueType)
                {
                    for (int i = 0; i < copy.Length; i++)
                    {
                        copy.SetValue(Remap(copy.GetValue(i), map), i);
                    }
                }
                return copy;
            case IList list when value.GetType().IsGenericType:
                var fresh = ContentTypeCatalog.NewList(value.GetType());
                foreach (object? item in list)
                {
                    fresh.Add(Remap(item, map));
                }
                return fresh;
            default:
                return value;
        }
    }
}
