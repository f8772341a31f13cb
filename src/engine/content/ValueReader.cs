/*
 * Converts JSON elements to boxed .NET values, driven by the ValueShape of the declared type. Read
 * picks a reader by the shape's kind; arrays, lists, nullables and plain objects call back into
 * Read for their parts, so nesting in the JSON follows nesting in the types. SetMembers is the
 * entry for whole objects: it looks up each property among the given members, reads its value and
 * assigns it, and ReadPlain uses it for nested data. References to meshes, materials and objects
 * go to ReferenceReader. The JSON path grows with each step down, so an error names the exact
 * element that caused it.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>Turns the JSON of one file into field values of the types the fields declare.</summary>
internal sealed class ValueReader
{
    private readonly ContentFile _file;
    private readonly ReferenceReader _references;

    /// <param name="topLevel">The file's top-level objects, which "object:" paths start from; null where a file has no objects.</param>
    public ValueReader(ContentLibrary library, ContentFile file, IReadOnlyList<SceneObject>? topLevel)
    {
        _file = file;
        _references = new ReferenceReader(library, file, topLevel);
    }

    /// <summary>
    /// Gives a value boxed as the declared type, or null. It throws a content error when the JSON
    /// does not fit.
    /// </summary>
    public object? Read(JsonElement json, Type type, string path)
    {
        var shape = ValueShape.Of(type);
        // Null is settled before the kinds are told apart: reference types and nullables take it.
        // For a plain value type such as int it goes on to the reader, which refuses it as the
        // wrong kind of JSON.
        if (json.ValueKind == JsonValueKind.Null && (!type.IsValueType || shape.Kind == ValueKind.Nullable))
        {
            return null;
        }
        // The cast to object in the Float case matters: without it both branches would convert to
        // double, and a float field would receive a boxed double. A nullable is read as its
        // underlying type, so 5 for an int? becomes a boxed int, which reflection accepts for that
        // field.
        return shape.Kind switch
        {
            ValueKind.Boolean => ReadBoolean(json, path),
            ValueKind.Integer => ReadInteger(json, shape, path),
            ValueKind.Float => type == typeof(float) ? (object)ReadFloat(json, path) : ReadDouble(json, path),
            ValueKind.String => json.ValueKind == JsonValueKind.String ? json.GetString() : throw _file.Expected(path, shape.Expected, json),
            ValueKind.Enum => ReadEnum(json, shape, path),
            ValueKind.Vector2 => ReadVector2(json, path),
            ValueKind.Vector3 => ReadVector3(json, path),
            ValueKind.Vector4 => ReadVector4(json, path),
            ValueKind.Quaternion => MathUtil.Euler(ReadVector3(json, path, shape.Expected)),
            ValueKind.Color => ReadColor(json, path),
            ValueKind.LayerMask => ReadLayerMask(json, path),
            ValueKind.Curve => ReadCurve(json, path),
            ValueKind.Gradient => ReadGradient(json, path),
            ValueKind.Mesh => _references.ReadMesh(json, shape, path),
            ValueKind.Material => _references.ReadMaterial(json, shape, path),
            ValueKind.SceneObject or ValueKind.Component => _references.ReadObject(json, shape, path),
            ValueKind.Array => ReadArray(json, shape, path),
            ValueKind.List => ReadList(json, shape, path),
            ValueKind.Nullable => Read(json, shape.Element!, path),
            ValueKind.Plain => ReadPlain(json, shape, path),
            _ => throw _file.Error(path, $"this field is of type {type.Name}, which content files cannot set"),
        };
    }

    /// <summary>Sets the members a JSON object names on a target, refusing any the type does not have.</summary>
    public void SetMembers(object target, JsonElement json, string path, Dictionary<string, ContentMember> members, string owner, string? skip)
    {
        // Members are assigned in the order of the file, one at a time, so when a later one fails
        // the earlier ones have already been set on the target. Members the JSON does not name are
        // left untouched.
        foreach (var property in json.EnumerateObject())
        {
            // The caller handles this one property itself; with a null skip no property is passed
            // over.
            if (property.Name == skip)
            {
                continue;
            }
            string memberPath = ContentFile.Member(path, property.Name);
            if (!members.TryGetValue(property.Name, out var member))
            {
                throw _file.Error(memberPath, UnknownMember(property.Name, members, owner));
            }
            object? value = Read(property.Value, member.ValueType, memberPath);
            // Just the assignment is guarded. Errors from Read already carry the path of the
            // nested value and must pass through unwrapped. An exception thrown inside a setter
            // arrives wrapped by reflection, so its inner exception gives the reason to report.
            try
            {
                member.SetValue(target, value);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                throw _file.Error(memberPath, $"{owner}.{member.Name} refused the value: {ContentFile.Reason(e.InnerException)}", e.InnerException);
            }
            catch (ArgumentException e)
            {
                throw _file.Error(memberPath, $"{owner}.{member.Name} refused the value: {ContentFile.Reason(e)}", e);
            }
        }
    }

    private static string UnknownMember(string name, Dictionary<string, ContentMember> members, string owner)
    {
        if (members.Count == 0)
        {
            return $"{owner} has no field '{name}'; it has no settings a file can set";
        }
        var names = new List<string>(members.Keys);
        // Sorted so that the message does not depend on the dictionary's order.
        names.Sort(StringComparer.Ordinal);
        return $"{owner} has no field '{name}'; its settings are {string.Join(", ", names)}";
    }

    private bool ReadBoolean(JsonElement json, string path) => json.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw _file.Expected(path, "true or false", json),
    };

    /// <summary>
    /// Reads through decimal, which holds the full range of long and ulong exactly where double
    /// would round large values. 3.0 passes as 3, while 2.5 is refused.
    /// </summary>
    private object ReadInteger(JsonElement json, ValueShape shape, string path)
    {
        if (json.ValueKind != JsonValueKind.Number)
        {
            throw _file.Expected(path, shape.Expected, json);
        }
        // A number beyond decimal's own range, such as 1e40, fails here and gets the general
        // message, not the one with the range.
        if (!json.TryGetDecimal(out decimal d) || d != decimal.Truncate(d))
        {
            throw _file.Expected(path, shape.Expected, json);
        }
        // For a byte field, 300 lies outside 0 to 255 and is reported with those limits. The check
        // also keeps the conversion below from overflowing.
        if (d < shape.Min || d > shape.Max)
        {
            throw _file.Error(path, $"expected a whole number from {shape.Min} to {shape.Max}, found {json.GetRawText()}");
        }
        // The result must be boxed as the exact field type, since reflection will not turn a boxed
        // decimal into a byte or an int.
        return Convert.ChangeType(d, shape.Type, System.Globalization.CultureInfo.InvariantCulture);
    }

    private float ReadFloat(JsonElement json, string path)
    {
        double d = ReadDouble(json, path);
        float f = (float)d;
        // A number can be finite as a double and still overflow a float: 1e39 becomes infinity in
        // the cast and is refused here.
        if (!float.IsFinite(f))
        {
            throw _file.Error(path, $"the number {json.GetRawText()} is too large");
        }
        return f;
    }

    private double ReadDouble(JsonElement json, string path)
    {
        if (json.ValueKind != JsonValueKind.Number)
        {
            throw _file.Expected(path, "a number", json);
        }
        double d = json.GetDouble();
        // Parsing gives infinity for a number such as 1e400 instead of failing, so it has to be
        // caught here.
        if (!double.IsFinite(d))
        {
            throw _file.Error(path, $"the number {json.GetRawText()} is too large");
        }
        return d;
    }

    private object ReadEnum(JsonElement json, ValueShape shape, string path)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            string text = json.GetString()!;
            // Names are compared exactly before parsing because Enum.Parse alone would also take
            // numbers and comma-separated lists. A string such as "1" or "A, B" is therefore
            // refused, and so is a name in another case.
            foreach (string name in shape.EnumNames)
            {
                if (name == text)
                {
                    return Enum.Parse(shape.Type, name);
                }
            }
        }
        throw _file.Expected(path, shape.Expected, json);
    }

    /// <summary>
    /// Demands exactly the given count and reads each item under its own indexed path, so a bad
    /// second number is reported at index 1 and not at the whole array.
    /// </summary>
    private float[] ReadNumbers(JsonElement json, int count, string path, string expected)
    {
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() != count)
        {
            throw _file.Expected(path, expected, json);
        }
        float[] numbers = new float[count];
        int i = 0;
        foreach (var item in json.EnumerateArray())
        {
            numbers[i] = ReadFloat(item, ContentFile.Index(path, i));
            i++;
        }
        return numbers;
    }

    private Vector2 ReadVector2(JsonElement json, string path)
    {
        float[] n = ReadNumbers(json, 2, path, "an array of 2 numbers [x, y]");
        return new Vector2(n[0], n[1]);
    }

    /// <summary>
    /// The expected text is a parameter because a quaternion is written as three Euler angles and
    /// needs its own wording in the error.
    /// </summary>
    public Vector3 ReadVector3(JsonElement json, string path, string expected = "an array of 3 numbers [x, y, z]")
    {
        float[] n = ReadNumbers(json, 3, path, expected);
        return new Vector3(n[0], n[1], n[2]);
    }

    private Vector4 ReadVector4(JsonElement json, string path)
    {
        float[] n = ReadNumbers(json, 4, path, "an array of 4 numbers [x, y, z, w]");
        return new Vector4(n[0], n[1], n[2], n[3]);
    }

    public Color ReadColor(JsonElement json, string path)
    {
        if (json.ValueKind == JsonValueKind.String && Color.TryParseHex(json.GetString()!, out var color))
        {
            return color;
        }
        throw _file.Expected(path, "a colour \"#RRGGBB\" or \"#RRGGBBAA\"", json);
    }

    /// <summary>
    /// Sets one bit per named layer: layers 0 and 3 give 1 | 8 = 9. An empty list gives 0, and
    /// naming a layer twice changes nothing.
    /// </summary>
    private LayerMask ReadLayerMask(JsonElement json, string path)
    {
        if (json.ValueKind != JsonValueKind.Array)
        {
            throw _file.Expected(path, "a list of layer names", json);
        }
        int mask = 0;
        int i = 0;
        foreach (var item in json.EnumerateArray())
        {
            mask |= 1 << ReadLayer(item, ContentFile.Index(path, i++));
        }
        return new LayerMask(mask);
    }

    /// <summary>A layer index from its name; a name no layer has is an error listing the names there are.</summary>
    public int ReadLayer(JsonElement json, string path)
    {
        if (json.ValueKind != JsonValueKind.String)
        {
            throw _file.Expected(path, "a layer name", json);
        }
        string name = json.GetString()!;
        int layer = Layers.NameToLayer(name);
        // An empty name is refused whatever the lookup returns. Layers without a name are likewise
        // left out of the list in the message.
        if (layer < 0 || name.Length == 0)
        {
            var names = new List<string>();
            for (int i = 0; i < Layers.Count; i++)
            {
                string known = Layers.LayerToName(i);
                if (known.Length > 0)
                {
                    names.Add(known);
                }
            }
            throw _file.Error(path, $"there is no layer named '{name}'; the layers are {string.Join(", ", names)}");
        }
        return layer;
    }

    private AnimationCurve ReadCurve(JsonElement json, string path)
    {
        const string Row = "a key [time, value] or [time, value, inTangent, outTangent]";
        if (json.ValueKind != JsonValueKind.Array)
        {
            throw _file.Expected(path, ValueShape.Of(typeof(AnimationCurve)).Expected, json);
        }
        var keys = new Keyframe[json.GetArrayLength()];
        int i = 0;
        foreach (var row in json.EnumerateArray())
        {
            string rowPath = ContentFile.Index(path, i);
            // A row that is no array counts as length 0, so one check refuses it together with
            // arrays of the wrong length.
            int length = row.ValueKind == JsonValueKind.Array ? row.GetArrayLength() : 0;
            if (length is not (2 or 4))
            {
                throw _file.Expected(rowPath, Row, row);
            }
            float[] n = ReadNumbers(row, length, rowPath, Row);
            // Two numbers leave the tangents to the shorter Keyframe constructor; four give them
            // explicitly. Keys are passed on in file order, and an empty list makes a curve from
            // no keys.
            keys[i++] = length == 2 ? new Keyframe(n[0], n[1]) : new Keyframe(n[0], n[1], n[2], n[3]);
        }
        return new AnimationCurve(keys);
    }

    private Gradient ReadGradient(JsonElement json, string path)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw _file.Expected(path, ValueShape.Of(typeof(Gradient)).Expected, json);
        }
        // Both lists are optional in the JSON. One that is left out reaches the Gradient
        // constructor as an empty array.
        var colors = new List<GradientColorKey>();
        var alphas = new List<GradientAlphaKey>();
        foreach (var property in json.EnumerateObject())
        {
            string listPath = ContentFile.Member(path, property.Name);
            bool isColors = property.Name == "colors";
            if (!isColors && property.Name != "alphas")
            {
                throw _file.Error(listPath, $"a gradient has no key '{property.Name}'; it has \"colors\" and \"alphas\"");
            }
            string row = isColors ? "a colour key [\"#RRGGBB\", time]" : "an alpha key [alpha, time]";
            if (property.Value.ValueKind != JsonValueKind.Array)
            {
                throw _file.Expected(listPath, $"a list of {row}", property.Value);
            }
            int i = 0;
            foreach (var key in property.Value.EnumerateArray())
            {
                string keyPath = ContentFile.Index(listPath, i++);
                if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != 2)
                {
                    throw _file.Expected(keyPath, row, key);
                }
                // The time stands second in both kinds of row, as in ["#FF0000", 0.5], so it is
                // read once before the branch. When both parts of a row are bad, the time is the
                // one reported.
                float time = ReadFloat(key[1], ContentFile.Index(keyPath, 1));
                if (isColors)
                {
                    colors.Add(new GradientColorKey(ReadColor(key[0], ContentFile.Index(keyPath, 0)), time));
                }
                else
                {
                    alphas.Add(new GradientAlphaKey(ReadFloat(key[0], ContentFile.Index(keyPath, 0)), time));
                }
            }
        }
        return new Gradient(colors.ToArray(), alphas.ToArray());
    }

    private Array ReadArray(JsonElement json, ValueShape shape, string path)
    {
        if (json.ValueKind != JsonValueKind.Array)
        {
            throw _file.Expected(path, shape.Expected, json);
        }
        // This call takes the array type itself, not the item type. The length is fixed from the
        // JSON before the items are read.
        var array = Array.CreateInstanceFromArrayType(shape.Type, json.GetArrayLength());
        int i = 0;
        foreach (var item in json.EnumerateArray())
        {
            // A null item is stored as null where the item type allows it, and is an error for
            // items such as int.
            array.SetValue(Read(item, shape.Element!, ContentFile.Index(path, i)), i);
            i++;
        }
        return array;
    }

    private IList ReadList(JsonElement json, ValueShape shape, string path)
    {
        if (json.ValueKind != JsonValueKind.Array)
        {
            throw _file.Expected(path, shape.Expected, json);
        }
        // The list is filled through the untyped IList, so the items must come from Read boxed as
        // the list's item type.
        var list = ContentTypeCatalog.NewList(shape.Type);
        int i = 0;
        foreach (var item in json.EnumerateArray())
        {
            list.Add(Read(item, shape.Element!, ContentFile.Index(path, i++)));
        }
        return list;
    }

    private object ReadPlain(JsonElement json, ValueShape shape, string path)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw _file.Expected(path, shape.Expected, json);
        }
        // The shape is Plain only if the catalogue knows the type, so the lookup is not null.
        // Non-public constructors are allowed, in line with the check in ValueShape. Fields the
        // JSON leaves out keep what the new instance starts with.
        object value = Activator.CreateInstance(ContentTypeCatalog.DataTypeOf(shape.Type)!.Type, nonPublic: true)!;
        // A struct has to stay boxed as object here: SetMembers changes that same box, while an
        // unboxed copy would lose the changes.
        SetMembers(value, json, path, shape.Members, shape.Type.Name, skip: null);
        return value;
    }
}
