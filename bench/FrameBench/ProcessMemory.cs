using System.Globalization;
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

    /// <summary>Resident anonymous and file-backed bytes, from the process's status.</summary>
    public static (long Anonymous, long File) Resident()
    {
        long anonymous = -1, file = -1;
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("RssAnon:", StringComparison.Ordinal))
                {
                    anonymous = Kilobytes(line);
                }
                else if (line.StartsWith("RssFile:", StringComparison.Ordinal))
                {
                    file = Kilobytes(line);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (-1, -1);
        }
        return (anonymous, file);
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

    private static long Kilobytes(string line)
    {
        ReadOnlySpan<char> value = line.AsSpan(line.IndexOf(':') + 1).Trim();
        int space = value.IndexOf(' ');
        return long.TryParse(space < 0 ? value : value[..space], NumberStyles.Integer, CultureInfo.InvariantCulture, out long kb) ? kb * 1024 : -1;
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
