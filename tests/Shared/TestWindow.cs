using Desktop;
using Engine;

namespace Duneglide.Testing;

/// <summary>
/// Keeps the test processes that open windows off the display while another one has it, and gives each
/// test window a time limit. Without a window manager a new window takes the focus from the one before
/// it, and the game does not advance in a window that has lost it: two test projects drawing at once
/// would wait on each other for ever.
/// </summary>
internal static partial class TestWindow
{
    /// <summary>Longest a test window may stay open; past it the run stops and the test fails.</summary>
    public static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(2);

    /// <summary>Longest a test process waits for the others to let go of the display before it goes ahead regardless.</summary>
    public static readonly TimeSpan TurnLimit = TimeSpan.FromMinutes(10);

    private static readonly Lock Gate = new();
    private static FileStream? Turn;
    private static bool Asked;

    /// <summary>Runs <paramref name="options"/> in a window, with <see cref="RunLimit"/> unless the options set a limit.</summary>
    public static int Run(Runtime runtime, WindowOptions options)
    {
        HoldDisplay();
        return DesktopHost.Run(runtime, options.TimeLimit is null ? options with { TimeLimit = RunLimit } : options);
    }

    /// <summary>
    /// Waits until no other test process holds the display, then holds it until this process ends. The
    /// window test attributes call it as the tests are found, so a project's window tests all run in its turn.
    /// </summary>
    public static void HoldDisplay()
    {
        lock (Gate)
        {
            if (Asked)
            {
                return;
            }
            Asked = true;
            string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
            foreach (char c in Path.GetInvalidFileNameChars().Append(':'))
            {
                display = display.Replace(c, '_');
            }
            string path = Path.Combine(Path.GetTempPath(), $"duneglide-test-display{display}.lock");
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (Turn is null && waited.Elapsed < TurnLimit)
            {
                try
                {
                    // An exclusive open is a lock the system lets go of when the process ends, however it ends.
                    Turn = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                }
                catch (IOException)
                {
                    Thread.Sleep(50);
                }
            }
        }
    }
}
