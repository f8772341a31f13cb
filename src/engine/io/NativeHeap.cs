using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The C library's allocator, which native code (the compressor of the replays, the runtime's own compiler)
/// allocates from. What it is given back it keeps for later, untouched pages included; after a burst of native
/// work (a replay compressed, the code compiled at start-up) the free pages are handed back to the system, so
/// the process holds what it uses rather than what it once used. Only where the allocator can do it (Linux's
/// C library); elsewhere it does nothing.
/// </summary>
public static partial class NativeHeap
{
    private static bool Unavailable = !OperatingSystem.IsLinux();

    /// <summary>Hands the allocator's free pages back to the system; a few milliseconds, so off the game's frame.</summary>
    public static void GiveBackFreePages()
    {
        if (Unavailable)
        {
            return;
        }
        try
        {
            _ = malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl): it gives memory back on its own.
            Unavailable = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
