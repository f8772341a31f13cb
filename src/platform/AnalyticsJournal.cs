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

    // One recorded call, kept in a ring of slots made once: recording a call copies its values into a slot
    // instead of making new objects, and the calls are made into objects only when a reader asks for them.
    private sealed class Slot
    {
        public DateTime Time;
        public string Channel = "";
        public string Call = "";
        public string? Subject;
        public float? ValueToSum;
        public bool HasParameters;
        public int Count;
        public string[] Keys = new string[SlotParameters];
        public AnalyticsValue[] Values = new AnalyticsValue[SlotParameters];
        public AnalyticsCall? Made;

        public void Add(string key, AnalyticsValue value)
        {
            if (Count == Keys.Length)
            {
                Array.Resize(ref Keys, Count * 2);
                Array.Resize(ref Values, Count * 2);
            }
            Keys[Count] = key;
            Values[Count] = value;
            Count++;
        }

        public AnalyticsCall ToCall()
        {
            if (Made is not null)
            {
                return Made;
            }
            Dictionary<string, object?>? parameters = null;
            if (HasParameters)
            {
                parameters = new Dictionary<string, object?>(Count);
                for (int i = 0; i < Count; i++)
                {
                    parameters[Keys[i]] = Values[i].ToObject();
                }
            }
            return Made = new AnalyticsCall(Time, Channel, Call, Subject, ValueToSum, parameters);
        }
    }

    // A slot holds this many parameters before it grows; the game's events have at most four.
    private const int SlotParameters = 4;

    // What the current runtime's stand-ins sent: kept in the runtime, so two runtimes journal apart.
    private sealed class State : IDisposable
    {
        public Slot[]? Slots;
        public int First;
        public int Count;
        public readonly ArrayBufferWriter<byte> Line = new(512);
        public Utf8JsonWriter? LineWriter;

        // The journal kept open between calls: a run's end reports twice, and opening the file for every
        // line costs more than the line.
        public JournalFile? Journal;
        public string? JournalPath;
        public bool Opened;

        public Slot this[int index] => Slots![(First + index) % MaxRecordedCalls];

        // The next slot to fill: a free one, or the oldest call's.
        public Slot Next()
        {
            if (Slots is null)
            {
                Slots = new Slot[MaxRecordedCalls];
                for (int i = 0; i < Slots.Length; i++)
                {
                    Slots[i] = new Slot();
                }
            }
            if (Count == MaxRecordedCalls)
            {
                First = (First + 1) % MaxRecordedCalls;
                Count--;
            }
            Slot slot = Slots[(First + Count) % MaxRecordedCalls];
            Count++;
            return slot;
        }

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
            var result = new List<AnalyticsCall>(state.Count);
            for (int i = 0; i < state.Count; i++)
            {
                result.Add(state[i].ToCall());
            }
            return result;
        }
    }

    /// <summary>Calls of one channel, oldest first.</summary>
    public static List<AnalyticsCall> CallsOf(string channel)
    {
        var state = Current;
        var result = new List<AnalyticsCall>();
        for (int i = 0; i < state.Count; i++)
        {
            if (state[i].Channel == channel)
            {
                result.Add(state[i].ToCall());
            }
        }
        return result;
    }

    /// <summary>Forgets the in-memory recording; the file is kept.</summary>
    public static void Clear()
    {
        var state = Current;
        state.First = 0;
        state.Count = 0;
    }

    internal static void Record(string channel, string call, string? subject, IReadOnlyDictionary<string, object?>? parameters, float? valueToSum = null)
    {
        var state = Current;
        // Callers may reuse their map; the recording keeps what was sent.
        Slot slot = state.Next();
        slot.Made = null;
        slot.Time = DateTime.UtcNow;
        slot.Channel = channel;
        slot.Call = call;
        slot.Subject = subject;
        slot.ValueToSum = valueToSum;
        slot.HasParameters = parameters is not null;
        Array.Clear(slot.Keys, 0, slot.Count);
        Array.Clear(slot.Values, 0, slot.Count);
        slot.Count = 0;
        switch (parameters)
        {
            case null:
                break;
            case AnalyticsParameterDictionary typed:
                for (int i = 0; i < typed.Count; i++)
                {
                    slot.Add(typed.KeyAt(i), typed.ValueAt(i));
                }
                break;
            case Dictionary<string, object?> map:
                foreach (KeyValuePair<string, object?> pair in map)
                {
                    slot.Add(pair.Key, AnalyticsValue.OfObject(pair.Value));
                }
                break;
            default:
                foreach (KeyValuePair<string, object?> pair in parameters)
                {
                    slot.Add(pair.Key, AnalyticsValue.OfObject(pair.Value));
                }
                break;
        }
        Append(state, slot);
        Log.Info($"[{channel}] {call}{(subject is null ? "" : " ")}{subject}");
    }

    // Puts the call's JSON object into the state's line, without the line break.
    private static void WriteLine(State state, Slot entry)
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
        if (!entry.HasParameters)
        {
            json.WriteNullValue();
        }
        else
        {
            json.WriteStartObject();
            for (int i = 0; i < entry.Count; i++)
            {
                json.WritePropertyName(entry.Keys[i]);
                entry.Values[i].WriteTo(json);
            }
            json.WriteEndObject();
        }
        json.WriteEndObject();
        json.Flush();
    }

    private static void Append(State state, Slot entry)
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
