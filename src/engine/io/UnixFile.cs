using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The few POSIX file calls .NET does not offer: appends the kernel places at the end of the file, and
/// syncing a folder so a rename inside it survives a power cut.
/// </summary>
internal static partial class UnixFile
{
    private const string Libc = "libc";

    private const int ReadOnly = 0x0;
    private const int WriteOnly = 0x1;
    private const int ReadWrite = 0x2;
    private const int LockExclusive = 2;
    private const int LockNoWait = 4;
    private const int SeekEnd = 2;
    private const int Interrupted = 4;

    private static int WouldBlock => OperatingSystem.IsLinux() ? 11 : 35;

    // The open(2) flags differ between Linux and the BSDs (macOS).
    private static int Create => OperatingSystem.IsLinux() ? 0x40 : 0x200;

    private static int Append => OperatingSystem.IsLinux() ? 0x400 : 0x8;

    private static int Directory => OperatingSystem.IsLinux() ? 0x10000 : 0x100000;

    private static int CloseOnExec => OperatingSystem.IsLinux() ? 0x80000 : 0x1000000;

    public static bool IsAvailable => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

    /// <summary>Opens a file for appending (created with mode 0644); every write lands at the end, whoever else writes.</summary>
    public static int OpenForAppend(string path)
    {
        int fd = open(path, WriteOnly | Create | Append | CloseOnExec, 0x1A4);
        return fd >= 0 ? fd : throw Failure(path);
    }

    /// <summary>
    /// Appends all of <paramref name="bytes"/>, or nothing: a write cut short (a full disk) is taken back
    /// by cutting the file to its length before the write. The caller is the file's only writer.
    /// </summary>
    public static unsafe void AppendWhole(int fd, ReadOnlySpan<byte> bytes, string path)
    {
        long before = lseek(fd, 0, SeekEnd);
        if (before < 0)
        {
            throw Failure(path);
        }
        fixed (byte* start = bytes)
        {
            int done = 0;
            while (done < bytes.Length)
            {
                nint n = write(fd, start + done, bytes.Length - done);
                if (n < 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    if (errno == Interrupted)
                    {
                        continue;
                    }
                    if (done > 0)
                    {
                        _ = ftruncate(fd, before);
                    }
                    throw Failure(path, errno);
                }
                done += (int)n;
            }
        }
    }

    public static void Close(int fd) => _ = close(fd);

    /// <summary>
    /// Whether <paramref name="path"/>, links followed, is a regular file, and its size; null where the
    /// system cannot say (only Linux is asked), so the caller falls back to what .NET knows.
    /// </summary>
    public static unsafe bool? IsRegularFile(string path, out long size)
    {
        size = 0;
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        // struct statx has one layout on every Linux architecture: the mode at byte 28, the size at byte 40.
        byte* buffer = stackalloc byte[256];
        if (statx(-100, path, 0, 0x1 | 0x2 | 0x200, buffer) != 0)
        {
            return null;
        }
        ushort mode = *(ushort*)(buffer + 28);
        size = *(long*)(buffer + 40);
        return (mode & 0xF000) == 0x8000;
    }

    /// <summary>
    /// Opens (creating) a file and takes an exclusive lock on it that lasts until the descriptor is closed
    /// or the process ends, however it ends. Returns -1 when another open file holds the lock.
    /// </summary>
    public static int TryLock(string path)
    {
        int fd = open(path, ReadWrite | Create | CloseOnExec, 0x1A4);
        if (fd < 0)
        {
            throw Failure(path);
        }
        while (flock(fd, LockExclusive | LockNoWait) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == Interrupted)
            {
                continue;
            }
            _ = close(fd);
            return errno == WouldBlock ? -1 : throw Failure(path, errno);
        }
        return fd;
    }

    /// <summary>Flushes a folder's entries to disk; a folder that cannot be opened for it is left alone.</summary>
    public static void SyncFolder(string folder)
    {
        int fd = open(folder, ReadOnly | Directory | CloseOnExec, 0);
        if (fd < 0)
        {
            return;
        }
        try
        {
            if (fsync(fd) != 0)
            {
                throw Failure(folder);
            }
        }
        finally
        {
            _ = close(fd);
        }
    }

    private static IOException Failure(string path) => Failure(path, Marshal.GetLastPInvokeError());

    private static IOException Failure(string path, int errno) =>
        new($"{Marshal.GetPInvokeErrorMessage(errno)} ({path})", errno);

    [LibraryImport(Libc, SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);

    [LibraryImport(Libc, SetLastError = true)]
    private static unsafe partial nint write(int fd, byte* buffer, nint count);

    [LibraryImport(Libc, SetLastError = true)]
    private static partial long lseek(int fd, long offset, int whence);

    [LibraryImport(Libc, SetLastError = true)]
    private static partial int ftruncate(int fd, long length);

    [LibraryImport(Libc, SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport(Libc, SetLastError = true)]
    private static partial int close(int fd);

    [LibraryImport(Libc, SetLastError = true)]
    private static partial int flock(int fd, int operation);

    [LibraryImport(Libc, SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);
}
