using System.Buffers;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Named 32-bit integers kept in memory and stored in one JSON file. A save replaces the file
/// atomically, so a crash at any moment leaves either the old or the new values on disk.
/// </summary>
/// <remarks>
/// <see cref="SaveInBackground"/> makes the file's text at once and leaves the writing, which waits for the
/// disk, to the background saving thread, so a save in the middle of play costs a frame no waiting. Anything that reads or
/// writes the same file in this process (another save, a new <see cref="SettingsFile"/> on the path, the
/// process's exit) first waits for a write in flight.
/// </remarks>
public sealed class SettingsFile : IThreadPoolWorkItem
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly TimeProvider _clock;
    private bool _changed;
    private readonly ArrayBufferWriter<byte> _json = new(256);
    private string[] _sortedKeys = [];
    private Utf8JsonWriter? _jsonWriter;

    // The background save: the text waiting to be written, and whether a write is queued or running.
    private readonly object _gate = new();
    private byte[] _queued = new byte[256];
    private int _queuedLength;
    private byte[] _writing = new byte[256];
    private bool _writeWaiting;
    private bool _writerBusy;

    // Files of this process with a write in flight, so that a new reader of the path waits for it.
    private static readonly Dictionary<string, SettingsFile> Writing = new(StringComparer.Ordinal);
    private static int ExitHooked;

    /// <summary>Opens the settings at <paramref name="path"/>; a missing file holds no values.</summary>
    public SettingsFile(string path)
        : this(path, TimeProvider.System)
    {
    }

    internal SettingsFile(string path, TimeProvider clock)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
        _clock = clock;
        WaitForWriteTo(Path);
        Load();
    }

    /// <summary>Full path of the settings file.</summary>
    public string Path { get; }

    /// <summary>The value stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out int value) ? value : defaultValue;
    }

    /// <summary>Sets <paramref name="key"/> in memory; <see cref="Save"/> stores it.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out int old) && old == value)
        {
            return;
        }
        _values[key] = value;
        _changed = true;
    }

    /// <summary>Whether a value is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    /// <summary>Removes <paramref name="key"/> in memory; <see cref="Save"/> stores the removal.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.Remove(key))
        {
            _changed = true;
        }
    }

    /// <summary>Removes every value in memory; <see cref="Save"/> stores the removal.</summary>
    public void DeleteAll()
    {
        if (_values.Count == 0)
        {
            return;
        }
        _values.Clear();
        _changed = true;
    }

    /// <summary>
    /// Writes the values if they changed since the last save, atomically (see <see cref="AtomicFile"/>;
    /// a settings file that is a symbolic link is written through to its target). A failed save is
    /// logged, not thrown, and the values stay in memory for the next save to try again.
    /// </summary>
    public void Save()
    {
        WaitForWrite();
        if (!_changed)
        {
            return;
        }
        // The whole file is made in memory first and written in one go.
        SettingsFileFormat.Write(_json, _values, ref _sortedKeys, ref _jsonWriter);
        if (WriteFile(_json.WrittenSpan))
        {
            _changed = false;
        }
    }

    /// <summary>
    /// Like <see cref="Save"/>, but only the file's text is made here; the background saving thread writes it. A failed
    /// write is logged and the values stay changed, so the next save tries again.
    /// </summary>
    public void SaveInBackground()
    {
        if (!_changed)
        {
            return;
        }
        SettingsFileFormat.Write(_json, _values, ref _sortedKeys, ref _jsonWriter);
        _changed = false;
        HookProcessExit();
        bool queue;
        lock (_gate)
        {
            var text = _json.WrittenSpan;
            if (_queued.Length < text.Length)
            {
                _queued = new byte[Math.Max(text.Length, _queued.Length * 2)];
            }
            text.CopyTo(_queued);
            _queuedLength = text.Length;
            _writeWaiting = true;
            queue = !_writerBusy;
            _writerBusy = true;
        }
        if (queue)
        {
            lock (Writing)
            {
                Writing[Path] = this;
            }
            BackgroundSaves.Queue(this);
        }
    }

    /// <summary>Waits until no background save of this file is queued or running.</summary>
    public void WaitForWrite()
    {
        lock (_gate)
        {
            while (_writerBusy)
            {
                Monitor.Wait(_gate);
            }
        }
    }

    // On the background saving thread: writes the latest text until none is waiting.
    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            int length;
            lock (_gate)
            {
                if (!_writeWaiting)
                {
                    lock (Writing)
                    {
                        Writing.Remove(Path);
                    }
                    _writerBusy = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                (_writing, _queued) = (_queued, _writing);
                length = _queuedLength;
                _writeWaiting = false;
            }
            if (!WriteFile(_writing.AsSpan(0, length)))
            {
                // The values are still in memory; the next save writes them again.
                lock (_gate)
                {
                    _changed = true;
                }
            }
        }
    }

    // Atomically: a temporary file beside the real one, flushed, renamed over it, the folder synced.
    private bool WriteFile(ReadOnlySpan<byte> text)
    {
        try
        {
            AtomicFile.Replace(Path, text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The settings could not be saved to \"{Path}\" ({e.Message}); they are kept in memory for the next save.");
            return false;
        }
    }

    private static void WaitForWriteTo(string path)
    {
        SettingsFile? writing;
        lock (Writing)
        {
            Writing.TryGetValue(path, out writing);
        }
        writing?.WaitForWrite();
    }

    // A background write still in flight when the process ends normally is finished first.
    private static void HookProcessExit()
    {
        if (Interlocked.Exchange(ref ExitHooked, 1) == 0)
        {
            AppDomain.CurrentDomain.ProcessExit += static (_, _) => WaitForAllWrites();
        }
    }

    private static void WaitForAllWrites()
    {
        SettingsFile[] writing;
        lock (Writing)
        {
            writing = [.. Writing.Values];
        }
        foreach (var file in writing)
        {
            file.WaitForWrite();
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
        string? problem = SettingsFileFormat.TryRead(bytes, _values);
        if (problem is not null)
        {
            KeepAside(problem);
            if (_values.Count > 0)
            {
                // The live file now holds what could be read, so a quit before the next save loses none of it.
                _changed = true;
                Save();
            }
        }
    }

    /// <summary>Moves an unreadable file out of the way so the next save cannot overwrite what it held.</summary>
    private void KeepAside(string problem)
    {
        // The reader's message may quote the broken text, line breaks and all; the warning stays one line.
        problem = problem.ReplaceLineEndings(" ");
        string kept = _values.Count switch
        {
            0 => "started from empty settings",
            1 => "kept the 1 entry that read cleanly",
            _ => $"kept the {_values.Count} entries that read cleanly",
        };
        string? aside = AtomicFile.KeepAside(Path, _clock.GetUtcNow(), out string? failure);
        if (aside is not null)
        {
            Log.Warning($"The settings file \"{Path}\" is unreadable ({problem}); kept it aside as \"{aside}\" and {kept}.");
        }
        else
        {
            Log.Warning($"The settings file \"{Path}\" is unreadable ({problem}) and could not be kept aside ({failure}); {kept}.");
        }
    }
}
