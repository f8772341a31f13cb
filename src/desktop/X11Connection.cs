using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// A client connection to an X display. Opening one proves the display answers (authorisation included);
/// holding one while the window opens keeps a virtual display from resetting itself in between, which
/// an X server does whenever its last client leaves and which makes the window library crash.
/// </summary>
internal sealed partial class X11Connection : IDisposable
{
    private const string Library = "libX11.so.6";
    private const int Attempts = 10;
    private const int RetryMs = 50;

    private IntPtr _display;

    private X11Connection(IntPtr display)
    {
        _display = display;
    }

    /// <summary>Connects to the named display, retrying briefly while a server is resetting; null with the reason when it does not answer.</summary>
    public static X11Connection? TryOpen(string name, out string? problem)
    {
        problem = null;
        // Only a local server resets under our feet; a remote one is asked once, so a dead host does not stall start-up.
        int attempts = name.StartsWith(':') || name.StartsWith("unix:", StringComparison.Ordinal) ? Attempts : 1;
        try
        {
            for (int attempt = 1; attempt <= attempts; attempt++)
            {
                IntPtr display = XOpenDisplay(name);
                if (display != IntPtr.Zero)
                {
                    return new X11Connection(display);
                }
                if (attempt < attempts)
                {
                    Thread.Sleep(RetryMs);
                }
            }
            problem = $"the X display '{name}' (DISPLAY) does not answer or refuses the connection";
        }
        catch (DllNotFoundException)
        {
            problem = $"the X11 client library ({Library}) is not installed";
        }
        return null;
    }

    /// <summary>
    /// Lets this process use the X client library from more than one thread at once (the window on one
    /// display connection, the mouse presses on another). Newer libraries do so by themselves; older ones
    /// need it before the first connection is opened. Does nothing where the library is missing.
    /// </summary>
    public static void AllowThreads()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return;
        }
        try
        {
            _ = XInitThreads();
        }
        catch (DllNotFoundException)
        {
            // Then no window opens either, and its check says why.
        }
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            _ = XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(Library)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(Library)]
    private static partial int XInitThreads();
}
