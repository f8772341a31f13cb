/*
 * Turns the JSON of one file into SceneObject trees in three passes, which ContentLibrary runs in
 * this order: AddTopLevel for each root, ApplySettings, then CheckComponents. The first pass
 * builds the hierarchy and queues one PendingSettings for each component entry, the second writes
 * the queued settings, and the third questions the components that implement IContentChecked. A
 * template reference goes back to ContentLibrary, which may run another builder on the template's
 * file and finish it before the copy is made here.
 */
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Builds the objects of one scene or template file, detached from every scene. Objects and components
/// come first, then every component's settings, so an "object:" reference can name any object of the
/// file wherever it stands.
/// </summary>
internal sealed class ObjectBuilder
{
    /// <summary>
    /// CheckKeys tests against this list, and the switch in BuildObject has no default case, so a
    /// key added only here would be accepted and then ignored. "template" has no case because it is
    /// handled before the loop.
    /// </summary>
    private static readonly string[] ObjectKeys = ["name", "template", "layer", "active", "position", "rotation", "scale", "components", "children"];

    private readonly ContentLibrary _library;
    private readonly ContentFile _file;
    private readonly ComponentTypes _types;
    /// <summary>
    /// The constructor hands this list to ValueReader while it is still empty and AddTopLevel fills
    /// it later, so the instance must stay the same.
    /// </summary>
    private readonly List<SceneObject> _topLevel = new();
    private readonly List<PendingSettings> _pending = new();
    /// <summary>
    /// Entries whose settings are already written, kept with their paths so CheckComponents can
    /// name the place of a fault.
    /// </summary>
    private readonly List<PendingSettings> _set = new();
    private readonly ValueReader _values;

    public ObjectBuilder(ContentLibrary library, ContentFile file, ComponentTypes types)
    {
        _library = library;
        _file = file;
        _types = types;
        _values = new ValueReader(library, file, _topLevel);
    }

    /// <summary>Builds one top-level object; <paramref name="defaultName"/> names it when the file does not.</summary>
    public SceneObject AddTopLevel(JsonElement json, string path, string defaultName)
    {
        // The default name goes unused when the object has a "template" key; a copy then keeps its
        // own name unless "name" is given.
        var obj = BuildObject(json, path, null, defaultName);
        _topLevel.Add(obj);
        return obj;
    }

    /// <summary>Sets the settings of every component built so far, now that all the file's objects exist.</summary>
    public void ApplySettings()
    {
        foreach (var pending in _pending)
        {
            var type = pending.Component.GetType();
            // "type" is skipped because it chose the component and is not one of its settings.
            _values.SetMembers(pending.Component, pending.Json, pending.Path, ValueShape.SettingsOf(type), type.Name, skip: "type");
        }
        // Moving the entries over keeps a second call from writing the same settings twice.
        // CheckComponents reads only _set, so calling it before this point would check nothing.
        _set.AddRange(_pending);
        _pending.Clear();
    }

    /// <summary>
    /// Lets every component set from this file check what its settings name, now that the whole file is
    /// built; the first fault stops the load at its place in the file.
    /// </summary>
    public void CheckComponents()
    {
        foreach (var set in _set)
        {
            if (set.Component is IContentChecked checkedComponent && checkedComponent.FindContentProblem() is { } problem)
            {
                // A setting such as "States[1].Tracks[0].Path" is joined with a dot, while one
                // that starts with an index, such as "[0].Path", follows the component's path
                // directly.
                string at = problem.Setting.StartsWith('[') ? set.Path + problem.Setting : $"{set.Path}.{problem.Setting}";
                throw _file.Error(at, problem.Problem);
            }
        }
    }

    private SceneObject BuildObject(JsonElement json, string path, Transform? parent, string defaultName)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw _file.Expected(path, "an object { \"name\": ..., \"components\": [...] }", json);
        }
        // Runs before anything is built, so a misspelt key is reported before a template is loaded
        // for this object. The comparison is case-sensitive: "Name" is refused.
        CheckKeys(json, path);
        // The template is looked up ahead of the loop, so the file's other keys override the
        // copy's values even when "template" is written last.
        var obj = json.TryGetProperty("template", out var template)
            ? CopyTemplate(template, ContentFile.Member(path, "template"), parent)
            : NewObject(defaultName, parent);
        foreach (var property in json.EnumerateObject())
        {
            string at = ContentFile.Member(path, property.Name);
            var value = property.Value;
            switch (property.Name)
            {
                case "name":
                    obj.Name = value.ValueKind == JsonValueKind.String ? value.GetString()! : throw _file.Expected(at, "a string", value);
                    break;
                case "layer":
                    obj.Layer = _values.ReadLayer(value, at);
                    break;
                case "active":
                    obj.InitActive(value.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw _file.Expected(at, "true or false", value),
                    });
                    break;
                case "position":
                    obj.Transform.LocalPosition = _values.ReadVector3(value, at);
                    break;
                case "rotation":
                    obj.Transform.LocalRotation = MathUtil.Euler(_values.ReadVector3(value, at, "Euler angles in degrees [x, y, z]"));
                    break;
                case "scale":
                    obj.Transform.LocalScale = _values.ReadVector3(value, at);
                    break;
                case "components":
                    AddComponents(obj, value, at);
                    break;
                case "children":
                    AddChildren(obj, value, at);
                    break;
            }
        }
        return obj;
    }

    private void CheckKeys(JsonElement json, string path)
    {
        foreach (var property in json.EnumerateObject())
        {
            if (Array.IndexOf(ObjectKeys, property.Name) < 0)
            {
                throw _file.Error(ContentFile.Member(path, property.Name),
                    $"an object has no key '{property.Name}'; its keys are {string.Join(", ", ObjectKeys)}");
            }
        }
    }

    private static SceneObject NewObject(string name, Transform? parent)
    {
        var obj = SceneObject.CreateTemplate(name);
        obj.Transform.LinkParent(parent);
        return obj;
    }

    private SceneObject CopyTemplate(JsonElement json, string path, Transform? parent)
    {
        if (json.ValueKind != JsonValueKind.String || json.GetString()!.Length == 0)
        {
            throw _file.Expected(path, "a template path such as \"effects/Explosion\"", json);
        }
        // The template is the shared, cached instance, so only the copy may be changed.
        var template = _library.TemplateFor(json.GetString()!, _file, path);
        // Copying under a holder keeps the copy out of every scene; a root copy then leaves the holder.
        var holder = parent ?? SceneObject.CreateTemplate("").Transform;
        var copy = Instantiator.Instantiate(template, holder, null!);
        if (parent is null)
        {
            copy.DetachFromParentOrScene();
        }
        return copy;
    }

    private void AddComponents(SceneObject obj, JsonElement json, string path)
    {
        if (json.ValueKind != JsonValueKind.Array)
        {
            throw _file.Expected(path, "a list of components { \"type\": \"Name\", ... }", json);
        }
        // The n-th entry of a type overrides the n-th component of that type a template copy already has.
        var seen = new Dictionary<Type, int>();
        int index = 0;
        foreach (var entry in json.EnumerateArray())
        {
            string at = ContentFile.Index(path, index++);
            var info = ComponentType(entry, at);
            // A type not seen yet leaves ordinal at 0. If a copy has two components of type A and
            // the file lists A three times, the ordinals are 0, 1 and 2: the first two entries
            // override the existing components and the third creates a new one.
            seen.TryGetValue(info.Type, out int ordinal);
            seen[info.Type] = ordinal + 1;
            var component = FindExisting(obj, info.Type, ordinal) ?? Create(obj, info, at);
            // Only queued here, because a setting may refer to an object further down the file
            // that does not exist yet.
            _pending.Add(new PendingSettings(component, entry, at));
        }
    }

    private ComponentTypeInfo ComponentType(JsonElement entry, string path)
    {
        if (entry.ValueKind != JsonValueKind.Object)
        {
            throw _file.Expected(path, "a component { \"type\": \"Name\", ... }", entry);
        }
        if (!entry.TryGetProperty("type", out var name))
        {
            throw _file.Error(path, "a component needs a \"type\" naming its component type");
        }
        string at = ContentFile.Member(path, "type");
        if (name.ValueKind != JsonValueKind.String)
        {
            throw _file.Expected(at, "a component type name", name);
        }
        // Find returns null for a name it cannot resolve and explains why in problem, which
        // becomes the error at the "type" key.
        return _types.Find(name.GetString()!, out string problem) ?? throw _file.Error(at, problem);
    }

    private static Component? FindExisting(SceneObject obj, Type type, int ordinal)
    {
        var components = obj.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            // The ordinal drops only when the type matches, since && stops earlier otherwise: with
            // ordinal 1, the first match compares 1 and the second compares 0 and is returned. The
            // type must be identical, so a derived component does not count.
            if (components[i].GetType() == type && ordinal-- == 0)
            {
                return components[i];
            }
        }
        return null;
    }

    private Component Create(SceneObject obj, ComponentTypeInfo type, string path)
    {
        Component component;
        try
        {
            component = type.Create();
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Reflection wraps an exception thrown by a constructor, so the inner one is reported
            // as the real cause.
            throw _file.Error(path, $"creating a {type.Type.Name} failed: {ContentFile.Reason(e.InnerException)}", e.InnerException);
        }
        obj.AddComponentWhileBuilding(component);
        return component;
    }

    private void AddChildren(SceneObject obj, JsonElement json, string path)
    {
        if (json.ValueKind != JsonValueKind.Array)
        {
            throw _file.Expected(path, "a list of child objects", json);
        }
        int index = 0;
        foreach (var child in json.EnumerateArray())
        {
            // The result can be dropped because the child is linked to its parent while being
            // built. Unlike component entries, a child entry never overrides a child the template
            // copy already has; it adds another.
            BuildObject(child, ContentFile.Index(path, index++), obj.Transform, "SceneObject");
        }
    }
}
