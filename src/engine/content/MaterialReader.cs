/*
 * Turns the root object of one material file into a new Material, taking the keys in file order
 * and leaving enums, numbers and colours to ValueReader. A key the file omits leaves that property
 * as the Material constructor set it. The first bad key or value throws with its JSON path, so a
 * caller never receives a half-filled material.
 */
using System.Text.Json;

namespace Engine;

/// <summary>Reads a material file: a shader, colours by property name, an optional texture, blending and draw order.</summary>
internal sealed class MaterialReader
{
    /// <summary>
    /// Used only in the error text; the switch in Read decides what is accepted, so a new key has
    /// to go in both.
    /// </summary>
    private static readonly string[] Keys = ["shader", "colors", "texture", "blend", "renderQueue"];

    private readonly ContentLibrary _library;
    private readonly ContentFile _file;
    private readonly ValueReader _values;

    public MaterialReader(ContentLibrary library, ContentFile file)
    {
        _library = library;
        _file = file;
        // The null stands where ObjectBuilder passes its list of top-level objects; a material
        // file has none.
        _values = new ValueReader(library, file, null);
    }

    public Material Read(string path)
    {
        var root = _file.Root;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw _file.Expected("$", "a material { \"shader\": \"Tint\", \"colors\": { ... } }", root);
        }
        var material = new Material(name: path);
        foreach (var property in root.EnumerateObject())
        {
            string at = ContentFile.Member("$", property.Name);
            var value = property.Value;
            switch (property.Name)
            {
                case "shader":
                    material.Shader = ReadName(value, at, "a shader name such as \"Tint\"");
                    break;
                case "colors":
                    ReadColors(material, value, at);
                    break;
                case "texture":
                    material.TexturePath = ReadTexture(value, at);
                    break;
                case "blend":
                    material.Blending = (BlendMode)_values.Read(value, typeof(BlendMode), at)!;
                    break;
                case "renderQueue":
                    material.RenderQueue = (int)_values.Read(value, typeof(int), at)!;
                    break;
                default:
                    throw _file.Error(at, $"a material has no key '{property.Name}'; its keys are {string.Join(", ", Keys)}");
            }
        }
        return material;
    }

    /// <summary>
    /// The empty string is refused like a number or null, but a string of blanks passes.
    /// </summary>
    private string ReadName(JsonElement value, string path, string expected) =>
        value.ValueKind == JsonValueKind.String && value.GetString()!.Length > 0 ? value.GetString()! : throw _file.Expected(path, expected, value);

    private void ReadColors(Material material, JsonElement value, string path)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw _file.Expected(path, "an object of colours by property name, such as { \"_ColorTint\": \"#ff8800\" }", value);
        }
        foreach (var color in value.EnumerateObject())
        {
            string at = ContentFile.Member(path, color.Name);
            // JSON allows "" as a key, so the name has to be checked as well as the colour.
            if (color.Name.Length == 0)
            {
                throw _file.Error(at, "a colour property needs a name");
            }
            material.SetColor(color.Name, _values.ReadColor(color.Value, at));
        }
    }

    private string? ReadTexture(JsonElement value, string path)
    {
        // An explicit null means no texture and skips the file checks below.
        if (value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        string texture = ReadName(value, path, "a texture path relative to the content folder");
        // HasFile also applies the content path rule, so "../wall.png" is reported here just like
        // a missing file.
        if (!_library.HasFile(texture))
        {
            throw _file.Error(path, $"there is no texture '{texture}' in the content folder");
        }
        // The combined path serves only this check; the material keeps the path relative to the
        // content folder.
        string? problem = ContentFile.PlainFileProblem(Path.Combine(_library.RootFolder, texture));
        return problem is null ? texture : throw _file.Error(path, $"the texture '{texture}': {problem}");
    }
}
