using Engine.Desktop;

namespace Duneglide.Testing;

internal static partial class TestWindow
{
    /// <summary>Opens a bare window once no other test window is open on the display; it keeps the turn until disposed.</summary>
    public static Opened Open(WindowOptions options)
    {
        FileStream turn = TakeTurn();
        GameWindow? window = GameWindow.Open(options, vsync: false, out string? problem);
        if (window is null)
        {
            turn.Dispose();
            throw new InvalidOperationException($"No window: {problem}");
        }
        return new Opened(window, turn);
    }

    /// <summary>A window opened by <see cref="Open"/> and the turn it holds.</summary>
    public sealed class Opened(GameWindow window, FileStream turn) : IDisposable
    {
        public GameWindow Window { get; } = window;

        public void Dispose()
        {
            Window.Dispose();
            turn.Dispose();
        }
    }
}
