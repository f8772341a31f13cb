using System.Runtime.InteropServices;

namespace FrameBench;

/// <summary>
/// Where the process's memory is, for the benchmark's progress lines: the resident pages split into
/// anonymous ones (heaps, stacks, compiled code) and file-backed ones (the mapped libraries and assemblies), and
/// what the C library's allocator holds for native code (the physics and window libraries, the compressor).
/// Readings are -1 where the system does not give them (not Linux).
/// </summary>
internal static partial class ProcessMemory
{
    private static readonly bool MallocInfoAvailable = ProbeMallocInfo();

    // The process's status is read into one buffer made once, through a handle kept open, and its numbers
    // parsed in place: a reading every minute of an hour's run must not itself fill the heap it measures
    // (the process object's own reading made some 40 KB of strings each time).
    private static readonly byte[] StatusBytes = new byte[8192];
    private static FileStream? Status;

    /// <summary>The resident set (the working set), its peak, and its anonymous and file-backed parts, in bytes; -1 each where unknown.</summary>
    public static (long WorkingSet, long Peak, long Anonymous, long File) Resident()
    {
        int length;
        try
        {
            Status ??= new FileStream("/proc/self/status", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            length = RandomAccess.Read(Status.SafeFileHandle, StatusBytes, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (-1, -1, -1, -1);
        }
        ReadOnlySpan<byte> text = StatusBytes.AsSpan(0, length);
        return (Field(text, "VmRSS:"u8), Field(text, "VmHWM:"u8), Field(text, "RssAnon:"u8), Field(text, "RssFile:"u8));
    }

    // "Name:   1234 kB" as bytes.
    private static long Field(ReadOnlySpan<byte> text, ReadOnlySpan<byte> name)
    {
        int at = text.IndexOf(name);
        if (at < 0)
        {
            return -1;
        }
        ReadOnlySpan<byte> rest = text[(at + name.Length)..].TrimStart(" \t"u8);
        long kb = 0;
        int digits = 0;
        while (digits < rest.Length && rest[digits] is >= (byte)'0' and <= (byte)'9')
        {
            kb = kb * 10 + (rest[digits] - '0');
            digits++;
        }
        return digits == 0 ? -1 : kb * 1024;
    }

    /// <summary>Bytes the C allocator has handed out and not had back, and bytes it holds free; -1 each when unknown.</summary>
    public static (long InUse, long HeldFree) NativeAllocator()
    {
        if (!MallocInfoAvailable)
        {
            return (-1, -1);
        }
        MallInfo2 info = mallinfo2();
        return ((long)(info.Uordblks + info.Hblkhd), (long)info.Fordblks);
    }

    private static bool ProbeMallocInfo()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        try
        {
            mallinfo2();
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena;
        public nuint Ordblks;
        public nuint Smblks;
        public nuint Hblks;
        public nuint Hblkhd;
        public nuint Usmblks;
        public nuint Fsmblks;
        public nuint Uordblks;
        public nuint Fordblks;
        public nuint Keepcost;
    }

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 mallinfo2();
}
