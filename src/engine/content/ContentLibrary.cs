using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>
/// The game's content folder: scenes, templates and materials in JSON, plus plain settings files.
/// Templates and materials are loaded once and shared; scenes are built afresh at every load.
/// A broken file throws one <see cref="ContentException"/> naming the file, the place in it and what was wrong.
/// </summary>
public sealed class ContentLibrary : ISceneSource
{
    public const string ScenesFolder = "scenes";
    public const string TemplatesFolder = "templates";
    public const string MaterialsFolder = "materials";
    public const string SettingsFolder = "settings";

    private readonly ComponentTypes _types = new();
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);

    // Templates being built right now, outermost first, so a template that reaches itself is caught.
    private readonly List<string> _building = new();

    /// <param name="rootFolder">The content folder itself, the one holding scenes/, templates/, materials/ and settings/.</param>
    public ContentLibrary(string rootFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(rootFolder);
        RootFolder = Path.GetFullPath(rootFolder);
        if (!Directory.Exists(RootFolder))
        {
            throw new ContentException($"The content folder '{RootFolder}' does not exist.");
        }
        _types.Register(typeof(ContentLibrary).Assembly);
    }

    public string RootFolder { get; }

    /// <summary>Makes the component types of an assembly (the game's) nameable in content files by their simple names.</summary>
    public void RegisterComponentAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        _types.Register(assembly);
    }

    public bool HasScene(string name) => IsSafePath(name) && File.Exists(FullPath(ScenesFolder, name));

    /// <summary>
    /// Loads every template, material and settings file and builds every scene once, detached from the
    /// game, so a broken file stops the game before it starts, not when a run first needs it.
    /// </summary>
    public void CheckAll()
    {
        foreach (string path in PathsIn(TemplatesFolder))
        {
            GetTemplate(path);
        }
        foreach (string path in PathsIn(MaterialsFolder))
        {
            GetMaterial(path);
        }
        foreach (string path in PathsIn(ScenesFolder))
        {
            BuildObjects(Read(ScenesFolder, path));
        }
        foreach (string path in PathsIn(SettingsFolder))
        {
            Read(SettingsFolder, path);
        }
    }

    /// <summary>Builds every object of a scene file, then puts them into the scene together, so a broken file adds nothing.</summary>
    public void BuildScene(string name, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        foreach (var root in BuildObjects(Read(ScenesFolder, name)))
        {
            root.AttachToSceneRoot(scene);
        }
    }

    private List<SceneObject> BuildObjects(ContentFile file)
    {
        var objects = SceneObjects(file);
        var builder = new ObjectBuilder(this, file, _types);
        var roots = new List<SceneObject>();
        int index = 0;
        foreach (var json in objects.Items.EnumerateArray())
        {
            roots.Add(builder.AddTopLevel(json, ContentFile.Index(objects.Path, index++), "SceneObject"));
        }
        builder.ApplySettings();
        builder.CheckComponents();
        return roots;
    }

    // The content paths of the files in one folder of the content, in a fixed order.
    private List<string> PathsIn(string folder)
    {
        var paths = new List<string>();
        string root = Path.Combine(RootFolder, folder);
        if (!Directory.Exists(root))
        {
            return paths;
        }
        foreach (string file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            paths.Add(relative[..^".json".Length]);
        }
        paths.Sort(StringComparer.Ordinal);
        return paths;
    }

    /// <summary>The template at <c>templates/PATH.json</c>: a detached object, loaded once and shared; copy it with Instantiate.</summary>
    public SceneObject GetTemplate(string path)
    {
        CheckPath(path);
        return _templates.TryGetValue(path, out var cached) ? cached : LoadTemplate(path);
    }

    /// <summary>The material at <c>materials/PATH.json</c>, loaded once and shared by every renderer that names it.</summary>
    public Material GetMaterial(string path)
    {
        CheckPath(path);
        if (_materials.TryGetValue(path, out var cached))
        {
            return cached;
        }
        var file = Read(MaterialsFolder, path);
        var material = new MaterialReader(this, file).Read(path);
        _materials[path] = material;
        return material;
    }

    /// <summary>Reads <c>settings/PATH.json</c> into a settings object; unknown keys and wrong kinds of value are errors.</summary>
    public T ReadSettings<T>(string path, JsonTypeInfo<T> type) => SettingsReader.Read(RootFolder, RelativeName(SettingsFolder, CheckedPath(path)), type);

    /// <summary>Reads <c>settings/PATH.json</c> into a settings object; unknown keys and wrong kinds of value are errors.</summary>
    [RequiresUnreferencedCode("Reads the settings class by reflection; trimmed builds pass a serializer context.")]
    [RequiresDynamicCode("Reads the settings class by reflection; builds compiled ahead of time pass a serializer context.")]
    public T ReadSettings<T>(string path) => SettingsReader.Read<T>(RootFolder, RelativeName(SettingsFolder, CheckedPath(path)));

    /// <summary>The JSON of <c>settings/PATH.json</c>, for settings read by hand.</summary>
    public JsonElement ReadSettings(string path) => Read(SettingsFolder, path).Root;

    /// <summary>The template a file refers to, with a missing file or a template that includes itself blamed on the referring place.</summary>
    internal SceneObject TemplateFor(string path, ContentFile from, string jsonPath)
    {
        if (!IsSafePath(path))
        {
            throw from.Error(jsonPath, BadPath(path));
        }
        if (_templates.TryGetValue(path, out var cached))
        {
            return cached;
        }
        int loop = _building.IndexOf(path);
        if (loop >= 0)
        {
            var chain = _building.GetRange(loop, _building.Count - loop);
            chain.Add(path);
            throw from.Error(jsonPath, $"the template '{path}' includes itself ({string.Join(" -> ", chain)})");
        }
        if (!File.Exists(FullPath(TemplatesFolder, path)))
        {
            throw from.Error(jsonPath, $"there is no template '{path}' ({RelativeName(TemplatesFolder, path)} does not exist)");
        }
        try
        {
            return LoadTemplate(path);
        }
        catch (ContentException e)
        {
            throw e.NeededBy(from.Name, jsonPath);
        }
    }

    /// <summary>The material a file refers to, with a missing file blamed on the referring place.</summary>
    internal Material MaterialFor(string path, ContentFile from, string jsonPath)
    {
        if (!IsSafePath(path))
        {
            throw from.Error(jsonPath, BadPath(path));
        }
        if (!_materials.ContainsKey(path) && !File.Exists(FullPath(MaterialsFolder, path)))
        {
            throw from.Error(jsonPath, $"there is no material '{path}' ({RelativeName(MaterialsFolder, path)} does not exist)");
        }
        try
        {
            return GetMaterial(path);
        }
        catch (ContentException e)
        {
            throw e.NeededBy(from.Name, jsonPath);
        }
    }

    /// <summary>Whether a file relative to the content root exists, for references to files such as textures.</summary>
    internal bool HasFile(string relativePath) => IsSafePath(relativePath) && File.Exists(Path.Combine(RootFolder, relativePath));

    private SceneObject LoadTemplate(string path)
    {
        var file = Read(TemplatesFolder, path);
        _building.Add(path);
        try
        {
            var builder = new ObjectBuilder(this, file, _types);
            var root = builder.AddTopLevel(file.Root, "$", LastSegment(path));
            builder.ApplySettings();
            builder.CheckComponents();
            _templates[path] = root;
            return root;
        }
        finally
        {
            _building.RemoveAt(_building.Count - 1);
        }
    }

    private static (JsonElement Items, string Path) SceneObjects(ContentFile file)
    {
        const string Shape = "a list of objects, or { \"objects\": [...] }";
        var root = file.Root;
        if (root.ValueKind == JsonValueKind.Array)
        {
            return (root, "$");
        }
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw file.Expected("$", Shape, root);
        }
        foreach (var property in root.EnumerateObject())
        {
            if (property.Name != "objects")
            {
                throw file.Error(ContentFile.Member("$", property.Name), $"a scene has no key '{property.Name}'; it has \"objects\"");
            }
        }
        if (!root.TryGetProperty("objects", out var objects))
        {
            throw file.Error("$", "a scene needs \"objects\": a list of objects");
        }
        if (objects.ValueKind != JsonValueKind.Array)
        {
            throw file.Expected("$.objects", "a list of objects", objects);
        }
        return (objects, "$.objects");
    }

    private ContentFile Read(string folder, string path) => ContentFile.Read(RootFolder, RelativeName(folder, CheckedPath(path)));

    private string FullPath(string folder, string path) => Path.Combine(RootFolder, RelativeName(folder, path));

    private static string RelativeName(string folder, string path) => $"{folder}/{path}.json";

    private static string LastSegment(string path) => path[(path.LastIndexOf('/') + 1)..];

    private static void CheckPath(string path) => CheckedPath(path);

    private static string CheckedPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return IsSafePath(path) ? path : throw new ContentException(BadPath(path));
    }

    private static string BadPath(string path) =>
        $"'{path}' is not a content path; use names separated by '/', without '..' and without the .json ending";

    // Content paths stay inside the content folder and name files the same way on every system.
    private static bool IsSafePath(string path)
    {
        if (path.Length == 0 || path.Contains('\\') || path.Contains(':') || path.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        foreach (string segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                return false;
            }
        }
        return true;
    }
}
