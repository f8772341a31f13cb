namespace Engine;

/// <summary>
/// The game's hold on its data folder while it runs, so a second copy of the game cannot save over the
/// first one's progress. The lock goes with the process, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>Name of the lock file inside the data folder; its contents mean nothing.</summary>
    public const string FileName = "duneglide.lock";

    private int _fd = -1;
    private readonly FileStream? _stream;

    private DataFolderLock(int fd, FileStream? stream)
    {
        _fd = fd;
        _stream = stream;
    }

    /// <summary>Locks <paramref name="folder"/>; null when another process holds it. A folder that cannot take a lock file throws.</summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        string path = Path.Combine(folder, FileName);
        if (UnixFile.IsAvailable)
        {
            int fd = UnixFile.TryLock(path);
            return fd < 0 ? null : new DataFolderLock(fd, null);
        }
        try
        {
            return new DataFolderLock(-1, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (_stream is not null)
        {
            _stream.Dispose();
        }
        else if (_fd >= 0)
        {
            UnixFile.Close(_fd);
            _fd = -1;
        }
    }
}
