using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>Reads and writes the settings file's JSON: one object of names to 32-bit integers.</summary>
internal static class SettingsFileFormat
{
    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// Fills <paramref name="into"/> from <paramref name="json"/> with every entry that reads cleanly, and
    /// returns what is wrong with the rest (the first fault found), or null when nothing is.
    /// </summary>
    public static string? TryRead(ReadOnlySpan<byte> json, Dictionary<string, int> into)
    {
        // An editor that saves with a byte-order mark should not cost the player their settings.
        if (json.StartsWith(Utf8Bom))
        {
            json = json[Utf8Bom.Length..];
        }
        if (json.IsEmpty)
        {
            return "the file is empty";
        }
        var reader = new Utf8JsonReader(json);
        string? problem = null;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return "expected a JSON object of names to integers";
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string key = reader.GetString()!;
                reader.Read();
                if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int value))
                {
                    problem ??= $"\"{key}\" holds {Describe(ref reader)}, expected a 32-bit integer";
                    reader.Skip();
                    continue;
                }
                if (!into.TryAdd(key, value))
                {
                    problem ??= $"\"{key}\" appears twice";
                }
            }
            // Anything after the object makes the reader throw here.
            reader.Read();
        }
        catch (JsonException e)
        {
            return problem ?? e.Message;
        }
        return problem;
    }

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    /// <summary>
    /// Replaces what <paramref name="json"/> holds with the values, names in ordinal order so saves diff
    /// cleanly. The sorted names
    /// are kept in <paramref name="keys"/> between calls and sorted again only when the set of names changed.
    /// </summary>
    public static void Write(ArrayBufferWriter<byte> json, Dictionary<string, int> values, ref string[] keys, ref Utf8JsonWriter? writer)
    {
        if (!SameNames(keys, values))
        {
            keys = new string[values.Count];
            values.Keys.CopyTo(keys, 0);
            Array.Sort(keys, StringComparer.Ordinal);
        }
        json.ResetWrittenCount();
        // The writer is kept by the caller and reset onto the buffer: a save at every run's end makes no garbage.
        writer ??= new Utf8JsonWriter(json, WriterOptions);
        writer.Reset(json);
        writer.WriteStartObject();
        foreach (string key in keys)
        {
            writer.WriteNumber(key, values[key]);
        }
        writer.WriteEndObject();
        writer.Flush();
    }

    private static bool SameNames(string[] keys, Dictionary<string, int> values)
    {
        if (keys.Length != values.Count)
        {
            return false;
        }
        foreach (string key in keys)
        {
            if (!values.ContainsKey(key))
            {
                return false;
            }
        }
        return true;
    }

    private static string Describe(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.Number => "the number " + Encoding.UTF8.GetString(reader.ValueSpan),
        JsonTokenType.String => "a string",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        _ => reader.TokenType.ToString(),
    };
}
