using System.Buffers;
using System.Globalization;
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

    // What the current runtime's stand-ins sent: kept in the runtime, so two runtimes journal apart.
    private sealed class State : IDisposable
    {
        public readonly List<AnalyticsCall> Recorded = new();
        public readonly ArrayBufferWriter<byte> Line = new(512);
        public Utf8JsonWriter? LineWriter;

        // The journal kept open between calls: a run's end reports twice, and opening the file for every
        // line costs more than the line.
        public JournalFile? Journal;
        public string? JournalPath;
        public bool Opened;

        public void Dispose()
        {
            Journal?.Dispose();
            Journal = null;
        }
    }

    private static State Current
    {
        get
        {
            Runtime runtime = Runtime.Current;
            State state = runtime.Local<State>();
            if (!state.Opened)
            {
                state.Opened = true;
                state.JournalPath = Path.Combine(runtime.DataPath, FileName);
            }
            return state;
        }
    }

    /// <summary>The latest calls received under the current runtime (at most <see cref="MaxRecordedCalls"/>), oldest first.</summary>
    public static IReadOnlyList<AnalyticsCall> Calls
    {
        get
        {
            var state = Current;
            return state.Recorded;
        }
    }

    /// <summary>Calls of one channel, oldest first.</summary>
    public static List<AnalyticsCall> CallsOf(string channel)
    {
        var state = Current;
        var result = new List<AnalyticsCall>();
        for (int i = 0; i < state.Recorded.Count; i++)
        {
            if (state.Recorded[i].Channel == channel)
            {
                result.Add(state.Recorded[i]);
            }
        }
        return result;
    }

    /// <summary>Forgets the in-memory recording; the file is kept.</summary>
    public static void Clear()
    {
        var state = Current;
        state.Recorded.Clear();
    }

    internal static void Record(string channel, string call, string? subject, IReadOnlyDictionary<string, object?>? parameters, float? valueToSum = null)
    {
        var state = Current;
        // Callers may reuse their map; the recording keeps what was sent.
        Dictionary<string, object?>? copy = parameters is null ? null : new Dictionary<string, object?>(parameters);
        var entry = new AnalyticsCall(DateTime.UtcNow, channel, call, subject, valueToSum, copy);
        if (state.Recorded.Count == MaxRecordedCalls)
        {
            // Dropped a quarter at a time, so the shifting is rare.
            state.Recorded.RemoveRange(0, MaxRecordedCalls / 4);
        }
        state.Recorded.Add(entry);
        Append(state, entry);
        Log.Info($"[{channel}] {call}{(subject is null ? "" : " ")}{subject}");
    }

    // Puts the call's JSON object into the state's line, without the line break.
    private static void WriteLine(State state, AnalyticsCall entry)
    {
        state.Line.ResetWrittenCount();
        var json = state.LineWriter ??= new Utf8JsonWriter(state.Line);
        json.Reset(state.Line);
        json.WriteStartObject();
        Span<char> time = stackalloc char[32];
        entry.Time.TryFormat(time, out int timeLength, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        json.WriteString("time", time[..timeLength]);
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
        json.Flush();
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

    private static void Append(State state, AnalyticsCall entry)
    {
        if (state.JournalPath is null)
        {
            return;
        }
        try
        {
            WriteLine(state, entry);
            state.Line.Write("\n"u8);
            // Every line reaches the end of the file whole as it is written, as if the file were opened for it.
            state.Journal ??= new JournalFile(state.JournalPath);
            state.Journal.Append(state.Line.WrittenSpan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Analytics must never take the game down; the recording and the log still have the call.
            state.Dispose();
            Log.Warning($"The analytics journal \"{state.JournalPath}\" cannot be written ({e.Message}).");
        }
    }

}
