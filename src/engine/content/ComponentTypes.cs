using System.Reflection;

namespace Engine;

/// <summary>The component types content files may name, by simple type name, from the catalogs of registered assemblies.</summary>
internal sealed class ComponentTypes
{
    private readonly HashSet<Assembly> _assemblies = new();
    private readonly Dictionary<string, ContentTypeCatalog.Listed> _byName = new(StringComparer.Ordinal);

    // A name two assemblies (or namespaces) both define stays unusable, so a file never silently gets the wrong one.
    private readonly Dictionary<string, List<Type>> _clashes = new(StringComparer.Ordinal);

    public void Register(Assembly assembly)
    {
        if (!_assemblies.Add(assembly))
        {
            return;
        }
        foreach (var listed in ContentTypeCatalog.ComponentsOf(assembly))
        {
            var type = listed.Type;
            if (type == typeof(Transform))
            {
                continue;
            }
            if (_clashes.TryGetValue(type.Name, out var clash))
            {
                clash.Add(type);
            }
            else if (_byName.Remove(type.Name, out var earlier))
            {
                _clashes[type.Name] = new List<Type> { earlier.Type, type };
            }
            else
            {
                _byName[type.Name] = listed;
            }
        }
    }

    /// <summary>The type of a name, or null with a reason a message can quote.</summary>
    public ComponentTypeInfo? Find(string name, out string problem)
    {
        problem = "";
        if (_byName.TryGetValue(name, out var listed))
        {
            return listed.Info();
        }
        if (_clashes.TryGetValue(name, out var clash))
        {
            var names = new List<string>();
            foreach (var t in clash)
            {
                names.Add($"{t.FullName} ({t.Assembly.GetName().Name})");
            }
            names.Sort(StringComparer.Ordinal);
            problem = $"the component type name '{name}' is defined more than once: {string.Join(" and ", names)}; rename one of them";
            return null;
        }
        problem = name == nameof(Transform)
            ? "Transform is not listed as a component; set the object's position, rotation and scale instead"
            : $"there is no component type named '{name}'";
        return null;
    }
}
