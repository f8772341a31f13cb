using System.Runtime.InteropServices;

namespace FrameBench;

/// <summary>
/// The CPU time the calling thread has used. A frame's wall time on a busy machine includes the time the
/// thread waited for a core; its CPU time is what the frame itself cost.
/// </summary>
internal static partial class ThreadCpu
{
    private const int ThreadCpuTimeClock = 3;

    /// <summary>False where the clock is not there (not Linux); <see cref="Nanoseconds"/> then reads 0.</summary>
    public static readonly bool Available = Probe();

    public static long Nanoseconds()
    {
        if (!Available || clock_gettime(ThreadCpuTimeClock, out var t) != 0)
        {
            return 0;
        }
        return t.Seconds * 1_000_000_000L + t.Nanoseconds;
    }

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        try
        {
            return clock_gettime(ThreadCpuTimeClock, out _) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int clock_gettime(int clock, out TimeSpec time);
}
