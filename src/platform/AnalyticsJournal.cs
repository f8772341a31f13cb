using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace Platform;

/// <summary>
/// What the analytics stand-ins received: one JSON line per call appended to <c>analytics.jsonl</c> in
/// the data folder, and an in-memory recording of the current runtime's most recent calls that tests read.
/// </summary>
public static class AnalyticsJournal
{
    /// <summary>Name of the journal file inside the data folder.</summary>
    public const string FileName = "analytics.jsonl";

    /// <summary>Channel name of the attribution stand-in's calls.</summary>
    public const string AttributionChannel = "attribution";

    /// <summary>Channel name of the social stand-in's calls.</summary>
    public const string SocialChannel = "social";

    /// <summary>The recording keeps this many of the latest calls; a game left running for hours must not grow.</summary>
    public const int MaxRecordedCalls = 1000;

    private static readonly List<AnalyticsCall> Recorded = new();
    private static Runtime? _owner;

    /// <summary>The latest calls received under the current runtime (at most <see cref="MaxRecordedCalls"/>), oldest first.</summary>
    public static IReadOnlyList<AnalyticsCall> Calls
    {
        get
        {
            Sync();
            return Recorded;
        }
    }

    /// <summary>Calls of one channel, oldest first.</summary>
    public static List<AnalyticsCall> CallsOf(string channel)
    {
        Sync();
        var result = new List<AnalyticsCall>();
        for (int i = 0; i < Recorded.Count; i++)
        {
            if (Recorded[i].Channel == channel)
            {
                result.Add(Recorded[i]);
            }
        }
        return result;
    }

    /// <summary>Forgets the in-memory recording; the file is kept.</summary>
    public static void Clear()
    {
        Sync();
        Recorded.Clear();
    }

    internal static void Record(string channel, string call, string? subject, IReadOnlyDictionary<string, object?>? parameters, float? valueToSum = null)
    {
        Sync();
        // Callers may reuse their map; the recording keeps what was sent.
        Dictionary<string, object?>? copy = parameters is null ? null : new Dictionary<string, object?>(parameters);
        var entry = new AnalyticsCall(DateTime.UtcNow, channel, call, subject, valueToSum, copy);
        if (Recorded.Count == MaxRecordedCalls)
        {
            // Dropped a quarter at a time, so the shifting is rare.
            Recorded.RemoveRange(0, MaxRecordedCalls / 4);
        }
        Recorded.Add(entry);
        Append(entry);
        Log.Info($"[{channel}] {call}{(subject is null ? "" : " " + subject)}");
    }

    internal static string ToJsonLine(AnalyticsCall entry)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", entry.Time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteString("channel", entry.Channel);
            json.WriteString("call", entry.Call);
            if (entry.Subject is not null)
            {
                json.WriteString(entry.Channel == AttributionChannel ? "token" : "name", entry.Subject);
            }
            if (entry.ValueToSum is float sum && float.IsFinite(sum))
            {
                json.WriteNumber("valueToSum", sum);
            }
            json.WritePropertyName("parameters");
            if (entry.Parameters is null)
            {
                json.WriteNullValue();
            }
            else
            {
                json.WriteStartObject();
                foreach (KeyValuePair<string, object?> pair in entry.Parameters)
                {
                    json.WritePropertyName(pair.Key);
                    WriteValue(json, pair.Value);
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void WriteValue(Utf8JsonWriter json, object? value)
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
            case IFormattable formattable:
                json.WriteStringValue(formattable.ToString(null, CultureInfo.InvariantCulture));
                break;
            default:
                json.WriteStringValue(value.ToString());
                break;
        }
    }

    private static void Append(AnalyticsCall entry)
    {
        if (!Runtime.HasCurrent)
        {
            return;
        }
        string path = Path.Combine(Application.DataPath, FileName);
        try
        {
            File.AppendAllText(path, ToJsonLine(entry) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Analytics must never take the game down; the recording and the log still have the call.
            Log.Warning($"The analytics journal \"{path}\" cannot be written ({e.Message}).");
        }
    }

    private static void Sync()
    {
        Runtime? current = Runtime.HasCurrent ? Runtime.Current : null;
        if (!ReferenceEquals(current, _owner))
        {
            _owner = current;
            Recorded.Clear();
        }
    }
}
