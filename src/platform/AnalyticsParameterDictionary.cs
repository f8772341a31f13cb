using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;

namespace Platform;

/// <summary>
/// An event's parameters, filled again for each event: numbers are kept as numbers, so sending an event
/// boxes nothing. Read as a map (by the analytics stand-ins' readers) it gives the same values a map of
/// boxed values would.
/// </summary>
public sealed class AnalyticsParameterDictionary : IReadOnlyDictionary<string, object?>
{
    private readonly List<string> _keys;
    private readonly List<AnalyticsValue> _values;

    public AnalyticsParameterDictionary(int capacity = 4)
    {
        _keys = new List<string>(capacity);
        _values = new List<AnalyticsValue>(capacity);
    }

    public int Count => _keys.Count;

    /// <summary>The key at <paramref name="index"/>, in the order the keys were first set.</summary>
    public string KeyAt(int index) => _keys[index];

    /// <summary>The value at <paramref name="index"/>, unboxed.</summary>
    public AnalyticsValue ValueAt(int index) => _values[index];

    public void Clear()
    {
        _keys.Clear();
        _values.Clear();
    }

    public void Set(string key, float value) => Put(key, AnalyticsValue.Of(value));

    public void Set(string key, int value) => Put(key, AnalyticsValue.Of(value));

    public void Set(string key, string? value) => Put(key, AnalyticsValue.Of(value));

    public object? this[string key] => TryGetValue(key, out object? value) ? value : throw new KeyNotFoundException($"No parameter '{key}'.");

    public IEnumerable<string> Keys => _keys;

    public IEnumerable<object?> Values
    {
        get
        {
            foreach (AnalyticsValue value in _values)
            {
                yield return value.ToObject();
            }
        }
    }

    public bool ContainsKey(string key) => _keys.IndexOf(key) >= 0;

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out object? value)
    {
        int index = _keys.IndexOf(key);
        value = index >= 0 ? _values[index].ToObject() : null;
        return index >= 0;
    }

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator()
    {
        for (int i = 0; i < _keys.Count; i++)
        {
            yield return new KeyValuePair<string, object?>(_keys[i], _values[i].ToObject());
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void Put(string key, AnalyticsValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        int index = _keys.IndexOf(key);
        if (index >= 0)
        {
            _values[index] = value;
            return;
        }
        _keys.Add(key);
        _values.Add(value);
    }
}

/// <summary>One parameter value without a box: a whole number, a real number, or a reference (a text, or any other object as given).</summary>
public readonly struct AnalyticsValue
{
    private enum Kind : byte
    {
        Reference,
        Int32,
        Single,
    }

    private readonly Kind _kind;
    private readonly int _whole;
    private readonly float _real;
    private readonly object? _reference;

    private AnalyticsValue(Kind kind, int whole, float real, object? reference)
    {
        _kind = kind;
        _whole = whole;
        _real = real;
        _reference = reference;
    }

    public static AnalyticsValue Of(int value) => new(Kind.Int32, value, 0, null);

    public static AnalyticsValue Of(float value) => new(Kind.Single, 0, value, null);

    public static AnalyticsValue Of(string? value) => new(Kind.Reference, 0, 0, value);

    /// <summary>A value given as an object: kept as it is (a box made by the caller is not made again).</summary>
    public static AnalyticsValue OfObject(object? value) => new(Kind.Reference, 0, 0, value);

    /// <summary>The value as the object a map of boxed values holds.</summary>
    public object? ToObject() => _kind switch
    {
        Kind.Int32 => _whole,
        Kind.Single => _real,
        _ => _reference,
    };

    /// <summary>Writes the value as a JSON value: numbers as numbers, a number that is not finite and any other object as its invariant text.</summary>
    internal void WriteTo(Utf8JsonWriter json)
    {
        switch (_kind)
        {
            case Kind.Int32:
                json.WriteNumberValue(_whole);
                break;
            case Kind.Single when float.IsFinite(_real):
                json.WriteNumberValue(_real);
                break;
            case Kind.Single:
                json.WriteStringValue(_real.ToString(CultureInfo.InvariantCulture));
                break;
            default:
                WriteObject(json, _reference);
                break;
        }
    }

    private static void WriteObject(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case null:
                json.WriteNullValue();
                break;
            case bool b:
                json.WriteBooleanValue(b);
                break;
            case int i:
                json.WriteNumberValue(i);
                break;
            case long l:
                json.WriteNumberValue(l);
                break;
            case float f when float.IsFinite(f):
                json.WriteNumberValue(f);
                break;
            case double d when double.IsFinite(d):
                json.WriteNumberValue(d);
                break;
            case string text:
                json.WriteStringValue(text);
                break;
            case IFormattable formattable:
                json.WriteStringValue(formattable.ToString(null, CultureInfo.InvariantCulture));
                break;
            default:
                json.WriteStringValue(value.ToString());
                break;
        }
    }
}
