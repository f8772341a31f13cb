using System.Diagnostics;

namespace Engine;

/// <summary>Time since the operating system started this process, for the log line of the first frame.</summary>
public static class ProcessClock
{
    /// <summary>Seconds from the process's start to now, to the resolution the system keeps the start time at.</summary>
    public static double SecondsSinceStart()
    {
        using var process = Process.GetCurrentProcess();
        return (DateTime.Now - process.StartTime).TotalSeconds;
    }
}
