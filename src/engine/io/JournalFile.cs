namespace Engine;

/// <summary>
/// A file that only grows by whole lines: every write lands at the end of the file, even with another
/// writer on it, and a line the disk has no room for leaves nothing behind.
/// </summary>
public sealed class JournalFile : IDisposable
{
    private readonly int _fd = -1;
    private readonly FileStream? _stream;
    private bool _closed;

    /// <summary>Opens (creating if needed) the file at <paramref name="path"/> for appending; IO failures are thrown.</summary>
    public JournalFile(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        if (UnixFile.IsAvailable)
        {
            _fd = UnixFile.OpenForAppend(Path);
        }
        else
        {
            _stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        }
    }

    public string Path { get; }

    /// <summary>Appends <paramref name="line"/> (which ends in its line break) whole, or throws and leaves the file as it was.</summary>
    public void Append(ReadOnlySpan<byte> line)
    {
        if (_stream is null)
        {
            ObjectDisposedException.ThrowIf(_fd < 0 || _closed, this);
            UnixFile.AppendWhole(_fd, line, Path);
            return;
        }
        long before = _stream.Length;
        try
        {
            _stream.Write(line);
        }
        catch (IOException)
        {
            _stream.SetLength(before);
            throw;
        }
    }

    public void Dispose()
    {
        if (_closed)
        {
            return;
        }
        _closed = true;
        if (_stream is null)
        {
            UnixFile.Close(_fd);
        }
        else
        {
            _stream.Dispose();
        }
    }
}
