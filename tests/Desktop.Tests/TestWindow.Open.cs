using Desktop;

namespace Duneglide.Testing;

internal static partial class TestWindow
{
    /// <summary>Opens a bare window in this process's turn on the display.</summary>
    public static GameWindow Open(WindowOptions options)
    {
        HoldDisplay();
        return GameWindow.Open(options, vsync: false, out string? problem) ?? throw new InvalidOperationException($"No window: {problem}");
    }
}
