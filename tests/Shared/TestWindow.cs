using Engine;
using Engine.Desktop;

namespace Duneglide.Testing;

/// <summary>
/// Opens test windows one at a time across every test process on the display, each with a time limit.
/// Without a window manager a new window takes the focus from the one before it, and the game does not
/// advance in a window that has lost it; two test projects drawing at once would wait on each other forever.
/// </summary>
internal static partial class TestWindow
{
    /// <summary>Longest a test window may stay open; past it the run stops and the test fails.</summary>
    public static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(2);

    /// <summary>Longest a test waits for the windows of other test processes to close.</summary>
    public static readonly TimeSpan TurnLimit = TimeSpan.FromMinutes(10);

    /// <summary>Runs <paramref name="options"/> in a window once no other test window is open on the display.</summary>
    public static int Run(Runtime runtime, WindowOptions options)
    {
        using FileStream turn = TakeTurn();
        return DesktopHost.Run(runtime, options.TimeLimit is null ? options with { TimeLimit = RunLimit } : options);
    }

    /// <summary>Waits for the display's window turn; it is held until the stream is disposed or the process ends.</summary>
    internal static FileStream TakeTurn()
    {
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        foreach (char c in Path.GetInvalidFileNameChars())
        {
            display = display.Replace(c, '_');
        }
        string path = Path.Combine(Path.GetTempPath(), $"duneglide-test-window{display.Replace(':', '_')}.lock");
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                // An exclusive open is a lock the system lets go of when the process ends, however it ends.
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (waited.Elapsed < TurnLimit)
            {
                Thread.Sleep(50);
            }
        }
    }
}
