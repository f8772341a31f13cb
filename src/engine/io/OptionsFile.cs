using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The player's options (volumes, mute, ghost, fullscreen, vertical sync, the window's size and place),
/// kept in one JSON file beside the progress. Saves replace the file atomically; an unreadable file is
/// kept aside and logged once, and every option in it that still reads cleanly is kept.
/// </summary>
public sealed class OptionsFile
{
    public const float DefaultMasterVolume = 0.8f;
    public const float DefaultEffectsVolume = 0.8f;
    public const float DefaultMusicVolume = 0.6f;

    /// <summary>The smallest window, in pixels, whose text still reads.</summary>
    public const int MinWindowWidth = 480;

    public const int MinWindowHeight = 270;

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    private readonly TimeProvider _clock;
    private readonly ArrayBufferWriter<byte> _json = new(512);
    private float _masterVolume = DefaultMasterVolume;
    private float _effectsVolume = DefaultEffectsVolume;
    private float _musicVolume = DefaultMusicVolume;
    private bool _muted;
    private bool _showGhost = true;
    private bool _fullscreen;
    private bool _vsync = true;
    private int? _windowWidth;
    private int? _windowHeight;
    private int? _windowX;
    private int? _windowY;
    private bool _changed;

    /// <summary>Opens the options at <paramref name="path"/>; a missing file gives the defaults.</summary>
    public OptionsFile(string path)
        : this(path, TimeProvider.System)
    {
    }

    internal OptionsFile(string path, TimeProvider clock)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
        _clock = clock;
        Load();
    }

    /// <summary>Full path of the options file.</summary>
    public string Path { get; }

    /// <summary>0..1; scales every sound.</summary>
    public float MasterVolume { get => _masterVolume; set => Set(ref _masterVolume, Volume(value)); }

    /// <summary>0..1; scales the sound effects under the master volume.</summary>
    public float EffectsVolume { get => _effectsVolume; set => Set(ref _effectsVolume, Volume(value)); }

    /// <summary>0..1; scales the music under the master volume.</summary>
    public float MusicVolume { get => _musicVolume; set => Set(ref _musicVolume, Volume(value)); }

    public bool Muted { get => _muted; set => Set(ref _muted, value); }

    /// <summary>The best run's ball rides along as a ghost.</summary>
    public bool ShowGhost { get => _showGhost; set => Set(ref _showGhost, value); }

    public bool Fullscreen { get => _fullscreen; set => Set(ref _fullscreen, value); }

    public bool VSync { get => _vsync; set => Set(ref _vsync, value); }

    /// <summary>The window's size in pixels when it was last left, or null before it ever was.</summary>
    public int? WindowWidth { get => _windowWidth; set => Set(ref _windowWidth, Size(value, MinWindowWidth)); }

    public int? WindowHeight { get => _windowHeight; set => Set(ref _windowHeight, Size(value, MinWindowHeight)); }

    /// <summary>The window's top-left corner on the desktop when it was last left, or null before it ever was.</summary>
    public int? WindowX { get => _windowX; set => Set(ref _windowX, value); }

    public int? WindowY { get => _windowY; set => Set(ref _windowY, value); }

    /// <summary>
    /// Writes the options if they changed since the last save, atomically (see <see cref="AtomicFile"/>;
    /// an options file that is a symbolic link is written through to its target). A failed save is logged, not thrown; the options stay in
    /// memory for the next save.
    /// </summary>
    public void Save()
    {
        if (!_changed)
        {
            return;
        }
        try
        {
            Write();
            AtomicFile.Replace(Path, _json.WrittenSpan);
            _changed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The options could not be saved to \"{Path}\" ({e.Message}); they are kept in memory for the next save.");
        }
    }

    private void Set(ref float field, float value)
    {
        if (field != value)
        {
            field = value;
            _changed = true;
        }
    }

    private void Set(ref bool field, bool value)
    {
        if (field != value)
        {
            field = value;
            _changed = true;
        }
    }

    private void Set(ref int? field, int? value)
    {
        if (field != value)
        {
            field = value;
            _changed = true;
        }
    }

    private static float Volume(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);

    private static int? Size(int? value, int minimum) => value is { } v ? Math.Max(v, minimum) : null;

    private void Write()
    {
        _json.ResetWrittenCount();
        using var writer = new Utf8JsonWriter(_json, WriterOptions);
        writer.WriteStartObject();
        writer.WriteNumber("masterVolume", _masterVolume);
        writer.WriteNumber("effectsVolume", _effectsVolume);
        writer.WriteNumber("musicVolume", _musicVolume);
        writer.WriteBoolean("muted", _muted);
        writer.WriteBoolean("showGhost", _showGhost);
        writer.WriteBoolean("fullscreen", _fullscreen);
        writer.WriteBoolean("vsync", _vsync);
        WriteOptional(writer, "windowWidth", _windowWidth);
        WriteOptional(writer, "windowHeight", _windowHeight);
        WriteOptional(writer, "windowX", _windowX);
        WriteOptional(writer, "windowY", _windowY);
        writer.WriteEndObject();
        writer.Flush();
    }

    private static void WriteOptional(Utf8JsonWriter writer, string name, int? value)
    {
        if (value is { } v)
        {
            writer.WriteNumber(name, v);
        }
    }

    private void Load()
    {
        byte[]? bytes = AtomicFile.ReadForLoad(Path, out string? unreadable);
        if (bytes is null)
        {
            if (unreadable is not null)
            {
                KeepAside(unreadable);
            }
            return;
        }
        string? problem = Read(bytes);
        if (problem is not null)
        {
            KeepAside(problem);
            // What was kept in memory goes back to disk at the next save, in place of the broken file.
            _changed = true;
        }
    }

    /// <summary>Reads the options it can; returns the first thing wrong with the file, or null.</summary>
    private string? Read(ReadOnlySpan<byte> json)
    {
        if (json.StartsWith("\uFEFF"u8))
        {
            json = json[3..];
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
                return "expected a JSON object of options";
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string name = reader.GetString()!;
                reader.Read();
                string? wrong = ReadOption(name, ref reader);
                problem ??= wrong;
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

    private string? ReadOption(string name, ref Utf8JsonReader reader)
    {
        switch (name)
        {
            case "masterVolume": return ReadVolume(name, ref reader, ref _masterVolume);
            case "effectsVolume": return ReadVolume(name, ref reader, ref _effectsVolume);
            case "musicVolume": return ReadVolume(name, ref reader, ref _musicVolume);
            case "muted": return ReadBool(name, ref reader, ref _muted);
            case "showGhost": return ReadBool(name, ref reader, ref _showGhost);
            case "fullscreen": return ReadBool(name, ref reader, ref _fullscreen);
            case "vsync": return ReadBool(name, ref reader, ref _vsync);
            case "windowWidth": return ReadInt(name, ref reader, ref _windowWidth, MinWindowWidth);
            case "windowHeight": return ReadInt(name, ref reader, ref _windowHeight, MinWindowHeight);
            case "windowX": return ReadInt(name, ref reader, ref _windowX, int.MinValue);
            case "windowY": return ReadInt(name, ref reader, ref _windowY, int.MinValue);
            default:
                // An option of a later version: left alone, and dropped at the next save.
                reader.Skip();
                return null;
        }
    }

    private static string? ReadVolume(string name, ref Utf8JsonReader reader, ref float into)
    {
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetSingle(out float value) || !float.IsFinite(value))
        {
            return Expected(name, ref reader, "a number from 0 to 1");
        }
        into = Volume(value);
        return null;
    }

    private static string? ReadBool(string name, ref Utf8JsonReader reader, ref bool into)
    {
        if (reader.TokenType is not (JsonTokenType.True or JsonTokenType.False))
        {
            return Expected(name, ref reader, "true or false");
        }
        into = reader.GetBoolean();
        return null;
    }

    private static string? ReadInt(string name, ref Utf8JsonReader reader, ref int? into, int minimum)
    {
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int value))
        {
            return Expected(name, ref reader, "a whole number");
        }
        into = Math.Max(value, minimum);
        return null;
    }

    private static string Expected(string name, ref Utf8JsonReader reader, string expected)
    {
        string found = reader.TokenType switch
        {
            JsonTokenType.Number => "the number " + Encoding.UTF8.GetString(reader.ValueSpan),
            JsonTokenType.String => "a string",
            JsonTokenType.True or JsonTokenType.False => "a boolean",
            JsonTokenType.Null => "null",
            JsonTokenType.StartObject => "an object",
            JsonTokenType.StartArray => "an array",
            _ => reader.TokenType.ToString(),
        };
        reader.Skip();
        return $"\"{name}\" holds {found}, expected {expected}";
    }

    /// <summary>Moves an unreadable file out of the way so the next save cannot overwrite what it held.</summary>
    private void KeepAside(string problem)
    {
        // The reader's message may quote the broken text, line breaks and all; the warning stays one line.
        problem = problem.ReplaceLineEndings(" ");
        string? aside = AtomicFile.KeepAside(Path, _clock.GetUtcNow(), out string? failure);
        if (aside is not null)
        {
            Log.Warning($"The options file \"{Path}\" is unreadable ({problem}); kept it aside as \"{aside}\" and used the defaults for what could not be read.");
        }
        else
        {
            Log.Warning($"The options file \"{Path}\" is unreadable ({problem}) and could not be kept aside ({failure}); used the defaults for what could not be read.");
        }
    }
}
