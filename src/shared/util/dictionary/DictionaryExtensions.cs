/*
 * Reads values by key from decoded JSON and reports a bad entry by the way it is bad. The named
 * readers go through Lookup, which throws KeyNotFoundException for an absent key, and then through
 * Required or Optional, which differ only in whether a stored null is an error or a result. A
 * value of another kind ends in InvalidCastException, with the text built by WrongKind and KindOf.
 * The TryRead forms and TryGetValue forgive an absent key but not a wrong kind. Vectors,
 * quaternions, enumerations and typed lists are built on top of these basic readers, so they fail
 * in the same ways.
 */
using System.Numerics;

namespace Vantrel;

/// <summary>
/// Typed reads from string-keyed dictionaries of decoded JSON: objects are dictionaries, arrays lists,
/// integers <see cref="long"/>, other numbers <see cref="double"/>. Kinds are tested exactly, never converted.
/// </summary>
public static class DictionaryExtensions
{
    public static bool ReadBool(this IDictionary<string, object?> dict, string name) => Required<bool>(dict, name, "a boolean");

    /// <summary>A stored 64-bit float, rounded to single precision.</summary>
    public static float ReadFloat(this IDictionary<string, object?> dict, string name) => (float)Required<double>(dict, name, "a floating-point number");

    /// <summary>The low 32 bits of a stored 64-bit integer.</summary>
    public static int ReadInt(this IDictionary<string, object?> dict, string name) => unchecked((int)Required<long>(dict, name, "an integer"));

    public static long ReadLong(this IDictionary<string, object?> dict, string name) => Required<long>(dict, name, "an integer");

    public static string? ReadString(this IDictionary<string, object?> dict, string name) => Optional<string>(dict, name, "a string");

    /// <summary>
    /// Only absence is forgiven: a key that holds a number still throws. A null result can mean
    /// either an absent key or a stored null.
    /// </summary>
    public static string? TryReadString(this IDictionary<string, object?> dict, string name) =>
        dict.ContainsKey(name) ? ReadString(dict, name) : null;

    /// <summary>The nested dictionary itself, not a copy.</summary>
    public static IDictionary<string, object?>? ReadDictionary(this IDictionary<string, object?> dict, string name) =>
        Optional<IDictionary<string, object?>>(dict, name, "an object");

    public static IDictionary<string, object?>? TryReadDictionary(this IDictionary<string, object?> dict, string name) =>
        dict.ContainsKey(name) ? ReadDictionary(dict, name) : null;

    public static IDictionary<string, object?>? ReadObject(this IDictionary<string, object?> dict, string name) => ReadDictionary(dict, name);

    /// <summary>The stored list itself, not a copy.</summary>
    public static IList<object?>? ReadArray(this IDictionary<string, object?> dict, string name) =>
        Optional<IList<object?>>(dict, name, "an array");

    public static IList<object?>? TryReadArray(this IDictionary<string, object?> dict, string name) =>
        dict.ContainsKey(name) ? ReadArray(dict, name) : null;

    /// <summary>
    /// Takes a value already fetched, so its error can name the kind found but no key.
    /// </summary>
    public static IList<object?>? ReadArray(object? json) => json switch
    {
        null => null,
        IList<object?> list => list,
        _ => throw new InvalidCastException($"Expected an array but found {KindOf(json)}."),
    };

    /// <summary>A new list of the elements as <typeparamref name="T"/>; none elements stay none.</summary>
    public static List<T?> ReadArray<T>(this IDictionary<string, object?> dict, string name)
    {
        // The typed list makes null an error here, although the untyped ReadArray passes it on.
        IList<object?> list = ReadArray(dict, name) ?? throw new NullValueException($"Key \"{name}\" holds none where an array is required.");
        return ConvertElements<T>(list, $"key \"{name}\"");
    }

    public static List<T?> ReadArray<T>(object? json)
    {
        IList<object?> list = ReadArray(json) ?? throw new NullValueException("Found none where an array is required.");
        return ConvertElements<T>(list, "the array");
    }

    /// <summary>Reads "x", "y" and "z" of a nested object, each as <see cref="ReadFloat"/>.</summary>
    public static Vector3 ReadVector3(this IDictionary<string, object?> dict, string name)
    {
        // Errors about a coordinate name only "x", "y" or "z", not the outer key. A coordinate
        // stored as the long 1 throws, because ReadFloat accepts nothing but a double.
        IDictionary<string, object?> v = RequiredObject(dict, name);
        float x = v.ReadFloat("x");
        float y = v.ReadFloat("y");
        float z = v.ReadFloat("z");
        return new Vector3(x, y, z);
    }

    /// <summary>Reads "x", "y", "z" and "w" of a nested object, each as <see cref="ReadFloat"/>.</summary>
    public static Quaternion ReadQuaternion(this IDictionary<string, object?> dict, string name)
    {
        IDictionary<string, object?> q = RequiredObject(dict, name);
        float x = q.ReadFloat("x");
        float y = q.ReadFloat("y");
        float z = q.ReadFloat("z");
        float w = q.ReadFloat("w");
        return new Quaternion(x, y, z, w);
    }

    /// <summary>Parses the stored string with the standard enumeration parser.</summary>
    public static T ReadEnum<T>(this IDictionary<string, object?> dict, string name, bool ignoreCase)
        where T : struct, Enum
    {
        // Null is rejected before parsing, so it surfaces as NullValueException with the key in
        // its message.
        string text = ReadString(dict, name) ?? throw new NullValueException($"Key \"{name}\" holds none where a name of {typeof(T).Name} is required.");
        // Text that names no member throws ArgumentException, but numeric text such as "7" parses
        // even when no member has that value.
        return Enum.Parse<T>(text, ignoreCase);
    }

    /// <summary>The stored value; default when the key is absent or holds none.</summary>
    public static T? TryGetValue<T>(this IDictionary<string, object?> dict, string name)
    {
        // Resolves to the dictionary's own TryGetValue, since instance methods win over
        // extensions; it does not call itself. For a value type, the default (0 or false) looks
        // the same as a stored one.
        if (!dict.TryGetValue(name, out object? stored) || stored == null)
        {
            return default;
        }
        // The test unboxes exactly: asking for int when a long is stored throws rather than
        // narrowing.
        return stored is T typed ? typed : throw WrongKind(name, typeof(T).Name, stored);
    }

    /// <summary>The stored value; default when the key is absent.</summary>
    public static T? TryGetValue<TKey, T>(this IDictionary<TKey, T> dict, TKey name) =>
        dict.TryGetValue(name, out T? value) ? value : default;

    public static Dictionary<TKey, TValue> CreateDictionaryWithKeypair<TKey, TValue>(TKey key, TValue value)
        where TKey : notnull =>
        new() { { key, value } };

    /// <summary>
    /// The struct constraint keeps null out of the return type, so null has to become an exception.
    /// </summary>
    private static T Required<T>(IDictionary<string, object?> dict, string name, string kind)
        where T : struct
    {
        object? stored = Lookup(dict, name);
        // Null needs its own arm ahead of the fallback, because KindOf calls GetType on the value.
        return stored switch
        {
            T typed => typed,
            null => throw new NullValueException($"Key \"{name}\" holds none where {kind} is required."),
            _ => throw WrongKind(name, kind, stored),
        };
    }

    private static T? Optional<T>(IDictionary<string, object?> dict, string name, string kind)
        where T : class
    {
        object? stored = Lookup(dict, name);
        return stored switch
        {
            null => null,
            T typed => typed,
            _ => throw WrongKind(name, kind, stored),
        };
    }

    private static IDictionary<string, object?> RequiredObject(IDictionary<string, object?> dict, string name) =>
        ReadObject(dict, name) ?? throw new NullValueException($"Key \"{name}\" holds none where an object is required.");

    /// <summary>
    /// Separates an absent key from a key that stores null; callers decide what the null means.
    /// </summary>
    private static object? Lookup(IDictionary<string, object?> dict, string name) =>
        dict.TryGetValue(name, out object? stored) ? stored : throw new KeyNotFoundException($"Key \"{name}\" is missing.");

    /// <summary>
    /// Stops at the first unsuitable element and throws, so a partly filled list is never returned.
    /// </summary>
    private static List<T?> ConvertElements<T>(IList<object?> list, string where)
    {
        var result = new List<T?>(list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            object? element = list[i];
            if (element == null)
            {
                // True only for non-nullable value types: with long a null element throws, while
                // with string or long? it is kept as null.
                if (default(T) != null)
                {
                    throw new NullValueException($"Element {i} of {where} is none where {typeof(T).Name} is required.");
                }
                result.Add(default);
            }
            else if (element is T typed)
            {
                result.Add(typed);
            }
            else
            {
                // ReadArray<int> over a list holding the long 5 ends here with "should be Int32
                // but is an integer".
                throw new InvalidCastException($"Element {i} of {where} should be {typeof(T).Name} but is {KindOf(element)}.");
            }
        }
        return result;
    }

    private static InvalidCastException WrongKind(string name, string kind, object stored) =>
        new($"Key \"{name}\" should hold {kind} but holds {KindOf(stored)}.");

    /// <summary>
    /// Types outside the decoded JSON set fall back to their runtime name, so a stored int is
    /// reported as Int32, not as an integer.
    /// </summary>
    private static string KindOf(object value) => value switch
    {
        bool => "a boolean",
        long => "an integer",
        double => "a floating-point number",
        string => "a string",
        IDictionary<string, object?> => "an object",
        IList<object?> => "an array",
        _ => value.GetType().Name,
    };
}
