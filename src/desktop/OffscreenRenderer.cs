using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Draws a runtime's frames into pictures of a fixed size, with the window's own renderer, in a hidden
/// window (a virtual display does): the scene and the HUD are laid out at the picture's size, so a video can
/// be sharper than the window it was played in. Where the game's screen has another shape than the picture,
/// the game's picture is centred in it, as large as it fits, on black.
/// </summary>
public sealed unsafe class OffscreenRenderer : IDisposable
{
    private const int WindowSize = 64;
    private const int BytesPerPixel = 4;

    private readonly FrameRenderer _renderer;
    private RenderTexture2D _target;
    private int _targetWidth;
    private int _targetHeight;
    private bool _disposed;

    private OffscreenRenderer(int width, int height, string? contentFolder)
    {
        Width = width;
        Height = height;
        _renderer = new FrameRenderer(contentFolder);
    }

    /// <summary>Width of every picture in pixels.</summary>
    public int Width { get; }

    /// <summary>Height of every picture in pixels.</summary>
    public int Height { get; }

    /// <summary>Bytes in one picture: RGBA, rows from the bottom up.</summary>
    public int FrameBytes => Width * Height * BytesPerPixel;

    /// <summary>
    /// Opens the hidden window and the renderer for pictures of <paramref name="width"/> × <paramref name="height"/>,
    /// or returns null with the reason it could not.
    /// </summary>
    public static OffscreenRenderer? Open(int width, int height, string? contentFolder, out string? problem)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        using (IDisposable? display = DisplayProbe.Connect(out problem))
        {
            if (problem is not null)
            {
                return null;
            }
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(WindowSize, WindowSize, "Duneglide: video");
            if (!Raylib.IsWindowReady())
            {
                problem = "the window library could not create a window or its OpenGL 3.3 context (its log above says why)";
                return null;
            }
        }
        return new OffscreenRenderer(width, height, contentFolder);
    }

    /// <summary>
    /// Draws the runtime's current state into <paramref name="picture"/> (<see cref="FrameBytes"/> long): RGBA,
    /// rows from the bottom up. The runtime's screen size is the game's; it is lent to the picture's size for the
    /// drawing only.
    /// </summary>
    public void Draw(Runtime runtime, Span<byte> picture)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (picture.Length != FrameBytes)
        {
            throw new ArgumentException($"A picture of {Width} × {Height} takes {FrameBytes} bytes, not {picture.Length}.", nameof(picture));
        }
        int gameWidth = runtime.ScreenWidth, gameHeight = runtime.ScreenHeight;
        (int w, int h) = Fit(gameWidth, gameHeight, Width, Height);
        UseTarget(w, h);
        runtime.ScreenWidth = w;
        runtime.ScreenHeight = h;
        try
        {
            Raylib.BeginTextureMode(_target);
            _renderer.Draw(runtime);
            Raylib.EndTextureMode();
        }
        finally
        {
            runtime.ScreenWidth = gameWidth;
            runtime.ScreenHeight = gameHeight;
        }
        // Keeps the hidden window answering its display.
        Raylib.PollInputEvents();
        Read(w, h, picture);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (_targetWidth > 0)
        {
            Raylib.UnloadRenderTexture(_target);
        }
        _renderer.Dispose();
        // The window library keeps its flags from one window to the next in a process, and the next one must not
        // open hidden; clearing the flag shows this one, so it is made see-through first.
        Raylib.SetWindowOpacity(0f);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.CloseWindow();
    }

    /// <summary>The largest size of the game's shape inside the picture; within a pixel of the picture's own, the picture's.</summary>
    internal static (int Width, int Height) Fit(int gameWidth, int gameHeight, int width, int height)
    {
        if (gameWidth <= 0 || gameHeight <= 0)
        {
            return (width, height);
        }
        long across = (long)width * gameHeight, down = (long)height * gameWidth;
        if (across <= down)
        {
            int h = (int)Math.Round((double)width * gameHeight / gameWidth);
            return (width, Math.Abs(h - height) <= 1 ? height : Math.Max(1, h));
        }
        int w = (int)Math.Round((double)height * gameWidth / gameHeight);
        return (Math.Abs(w - width) <= 1 ? width : Math.Max(1, w), height);
    }

    private void UseTarget(int width, int height)
    {
        if (width == _targetWidth && height == _targetHeight)
        {
            return;
        }
        if (_targetWidth > 0)
        {
            Raylib.UnloadRenderTexture(_target);
        }
        _target = Raylib.LoadRenderTexture(width, height);
        _targetWidth = width;
        _targetHeight = height;
    }

    private void Read(int width, int height, Span<byte> picture)
    {
        byte* pixels = (byte*)Rlgl.ReadTexturePixels(_target.Texture.Id, width, height, PixelFormat.UncompressedR8G8B8A8);
        if (pixels == null)
        {
            throw new InvalidOperationException("The drawn picture could not be read back.");
        }
        try
        {
            int row = width * BytesPerPixel;
            if (width == Width && height == Height)
            {
                new ReadOnlySpan<byte>(pixels, picture.Length).CopyTo(picture);
                return;
            }
            picture.Clear();
            int left = (Width - width) / 2, bottom = (Height - height) / 2;
            for (int y = 0; y < height; y++)
            {
                new ReadOnlySpan<byte>(pixels + (long)y * row, row).CopyTo(picture.Slice(((bottom + y) * Width + left) * BytesPerPixel, row));
            }
        }
        finally
        {
            Raylib.MemFree(pixels);
        }
    }
}
