/*
 * Resolves a prefixed JSON string to a live mesh, material, scene object or component. ReadMesh
 * and ReadMaterial strip their prefix through ReferencePath, then ask the shared primitives or the
 * content library. ReadObject chooses by prefix between a template from the library and a walk by
 * name through the current file's objects, and hands the result to Narrow, which picks what the
 * field's type asks for. Failures are thrown as errors built by the content file, with the JSON
 * path of the value. The file's objects must exist before an "object:" reference is read, since
 * FindObject searches them at that moment.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads the prefixed strings that point at other things: "template:PATH", "object:PATH" (an object of the
/// same file by its path of names), "material:PATH" and "mesh:NAME" (a shared primitive).
/// </summary>
internal sealed class ReferenceReader
{
    private const string TemplatePrefix = "template:";
    private const string ObjectPrefix = "object:";
    private const string MaterialPrefix = "material:";
    private const string MeshPrefix = "mesh:";

    private readonly ContentLibrary _library;
    private readonly ContentFile _file;
    /// <summary>
    /// Null when the file has no objects to point at. The list is kept by reference and searched at
    /// each lookup.
    /// </summary>
    private readonly IReadOnlyList<SceneObject>? _topLevel;

    public ReferenceReader(ContentLibrary library, ContentFile file, IReadOnlyList<SceneObject>? topLevel)
    {
        _library = library;
        _file = file;
        _topLevel = topLevel;
    }

    /// <summary>A shared primitive mesh, from "mesh:cube" and the like.</summary>
    public Mesh ReadMesh(JsonElement json, ValueShape shape, string path)
    {
        string name = ReferencePath(json, MeshPrefix, shape, path);
        // The prefix must match exactly, but the name after it matches in any case: "mesh:Cube"
        // and "mesh:cube" give the same mesh.
        foreach (var kind in Enum.GetValues<PrimitiveKind>())
        {
            if (string.Equals(kind.ToString(), name, StringComparison.OrdinalIgnoreCase))
            {
                return Primitives.Get(kind);
            }
        }
        var names = new List<string>();
        foreach (string kind in Enum.GetNames<PrimitiveKind>())
        {
            names.Add("mesh:" + kind.ToLowerInvariant());
        }
        throw _file.Error(path, $"there is no shared mesh '{name}'; the meshes are {string.Join(", ", names)}");
    }

    public Material ReadMaterial(JsonElement json, ValueShape shape, string path) =>
        _library.MaterialFor(ReferencePath(json, MaterialPrefix, shape, path), _file, path);

    /// <summary>A scene object or one of its components, from "template:PATH" or "object:PATH".</summary>
    public object ReadObject(JsonElement json, ValueShape shape, string path)
    {
        // A value that is no string, or a string with neither prefix, falls through to the error
        // at the end.
        if (json.ValueKind == JsonValueKind.String)
        {
            string text = json.GetString()!;
            if (text.StartsWith(TemplatePrefix, StringComparison.Ordinal))
            {
                var template = _library.TemplateFor(NonEmpty(text, TemplatePrefix, shape, json, path), _file, path);
                return Narrow(template, shape, path, $"the template '{text[TemplatePrefix.Length..]}'", "on its root");
            }
            if (text.StartsWith(ObjectPrefix, StringComparison.Ordinal))
            {
                var target = FindObject(NonEmpty(text, ObjectPrefix, shape, json, path), path);
                return Narrow(target, shape, path, $"the object '{text[ObjectPrefix.Length..]}'", "");
            }
        }
        throw _file.Expected(path, shape.Expected, json);
    }

    /// <summary>
    /// Gives the object itself for a SceneObject shape, otherwise the first component in list order
    /// that is assignable to the field's type. Child objects are not searched.
    /// </summary>
    private object Narrow(SceneObject target, ValueShape shape, string path, string what, string where)
    {
        if (shape.Kind == ValueKind.SceneObject)
        {
            return target;
        }
        var components = target.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (shape.Type.IsInstanceOfType(components[i]))
            {
                return components[i];
            }
        }
        string place = where.Length > 0 ? " " + where : "";
        throw _file.Error(path, $"{what} has no {shape.Type.Name}{place}");
    }

    /// <summary>
    /// Walks one level per name: "Car/Wheel" looks for Car among the top-level objects, then for
    /// Wheel among Car's direct children. Names are compared case-sensitively, and since '/'
    /// separates levels, an object with a slash in its own name cannot be reached.
    /// </summary>
    private SceneObject FindObject(string objectPath, string path)
    {
        if (_topLevel is null)
        {
            throw _file.Error(path, "\"object:\" references only reach objects of a scene or template file");
        }
        string[] names = objectPath.Split('/');
        IReadOnlyList<SceneObject> candidates = _topLevel;
        SceneObject? found = null;
        for (int depth = 0; depth < names.Length; depth++)
        {
            found = null;
            // Counting goes on past the first match, so a name shared by siblings is refused
            // instead of being settled by their order.
            int matches = 0;
            for (int i = 0; i < candidates.Count; i++)
            {
                if (candidates[i].Name == names[depth])
                {
                    found ??= candidates[i];
                    matches++;
                }
            }
            // The path walked so far, for the messages: for "Car/Wheel/Bolt" at depth 1 it is
            // "Car/Wheel", which shows the level that failed.
            string prefix = string.Join('/', names, 0, depth + 1);
            if (found is null)
            {
                throw _file.Error(path, $"there is no object '{prefix}' in this file for \"object:{objectPath}\"");
            }
            if (matches > 1)
            {
                throw _file.Error(path, $"{matches} objects are called '{prefix}', so \"object:{objectPath}\" is ambiguous; give them different names");
            }
            var children = new List<SceneObject>();
            foreach (var child in found.Transform.Children)
            {
                children.Add(child.SceneObject);
            }
            candidates = children;
        }
        // Split yields at least one name and a level without a match throws, so this is not null
        // here.
        return found!;
    }

    private string ReferencePath(JsonElement json, string prefix, ValueShape shape, string path)
    {
        if (json.ValueKind == JsonValueKind.String && json.GetString()!.StartsWith(prefix, StringComparison.Ordinal))
        {
            return NonEmpty(json.GetString()!, prefix, shape, json, path);
        }
        throw _file.Expected(path, shape.Expected, json);
    }

    /// <summary>
    /// A bare prefix such as "material:" points at nothing and gets the same error as a value of
    /// the wrong kind.
    /// </summary>
    private string NonEmpty(string text, string prefix, ValueShape shape, JsonElement json, string path)
    {
        string rest = text[prefix.Length..];
        return rest.Length > 0 ? rest : throw _file.Expected(path, shape.Expected, json);
    }
}
