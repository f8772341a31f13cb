using System.Buffers;
using System.Globalization;

namespace Engine;

/// <summary>
/// Named 32-bit integers kept in memory and stored in one JSON file. A save replaces the file
/// atomically, so a crash at any moment leaves either the old or the new values on disk.
/// </summary>
public sealed class SettingsFile
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly TimeProvider _clock;
    private readonly string _tempPath;
    private bool _changed;
    private readonly ArrayBufferWriter<byte> _json = new(256);
    private string[] _sortedKeys = [];

    /// <summary>Opens the settings at <paramref name="path"/>; a missing file holds no values.</summary>
    public SettingsFile(string path)
        : this(path, TimeProvider.System)
    {
    }

    internal SettingsFile(string path, TimeProvider clock)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
        _tempPath = Path + ".tmp";
        _clock = clock;
        Load();
    }

    /// <summary>Full path of the settings file.</summary>
    public string Path { get; }

    /// <summary>The value stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var value) ? value : defaultValue;
    }

    /// <summary>Sets <paramref name="key"/> in memory; <see cref="Save"/> stores it.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == value)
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
    /// Writes the values if they changed since the last save: to a temporary file beside the real one,
    /// flushed to disk, then renamed over it. A failed save is logged, not thrown, and the values
    /// stay in memory for the next save to try again.
    /// </summary>
    public void Save()
    {
        if (!_changed)
        {
            return;
        }
        try
        {
            // The whole file is made in memory first and written in one go, so the stream needs no buffer.
            SettingsFileFormat.Write(_json, _values, ref _sortedKeys);
            using (var stream = new FileStream(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(_json.WrittenSpan);
                stream.Flush(flushToDisk: true);
            }
            File.Move(_tempPath, Path, overwrite: true);
            _changed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The settings could not be saved to \"{Path}\" ({e.Message}); they are kept in memory for the next save.");
            DeleteTempFile();
        }
    }

    private void Load()
    {
        // A temporary file is only ever a save that was cut short; the real file still holds the old values.
        DeleteTempFile();
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepAside(e.Message);
            return;
        }
        var problem = SettingsFileFormat.TryRead(bytes, _values);
        if (problem is not null)
        {
            _values.Clear();
            KeepAside(problem);
        }
    }

    /// <summary>Moves an unreadable file out of the way so the next save cannot overwrite what it held.</summary>
    private void KeepAside(string problem)
    {
        var stamp = _clock.GetUtcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{Path}.corrupt-{stamp}";
        for (var n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
        {
            aside = $"{Path}.corrupt-{stamp}-{n}";
        }
        try
        {
            File.Move(Path, aside);
            Log.Info($"The settings file \"{Path}\" is unreadable ({problem}); kept it aside as \"{aside}\" and started from empty settings.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"The settings file \"{Path}\" is unreadable ({problem}) and could not be kept aside ({e.Message}); started from empty settings.");
        }
    }

    private void DeleteTempFile()
    {
        try
        {
            File.Delete(_tempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is never read, so one that will not go away does no harm.
        }
    }
}
