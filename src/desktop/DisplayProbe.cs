namespace Desktop;

/// <summary>
/// Tells whether a window can be opened before asking the window library, which crashes the process
/// instead of failing when there is no display server to talk to.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Why no window can be opened here, or null when a display answers.</summary>
    public static string? Problem()
    {
        using IDisposable? connection = Connect(out string? problem);
        return problem;
    }

    /// <summary>
    /// Connects to the display the window will use and keeps the connection until disposed (null where
    /// none is needed), or gives the reason there is no display. Holding it while windows are closed and
    /// opened keeps a virtual display from resetting in between.
    /// </summary>
    public static IDisposable? Connect(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        string? x11 = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(x11))
        {
            return X11Connection.TryOpen(x11, out problem);
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            // The bundled window library talks X11 only; on a Wayland desktop it goes through XWayland, which sets DISPLAY.
            problem = "only a Wayland display is set (WAYLAND_DISPLAY) and the window needs X11; start XWayland so that DISPLAY is set";
            return null;
        }
        problem = "there is no display (neither DISPLAY nor WAYLAND_DISPLAY is set)";
        return null;
    }
}
