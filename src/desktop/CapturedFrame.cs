using Raylib_cs;
using Color = Engine.Color;
using RImage = Raylib_cs.Image;

namespace Desktop;

/// <summary>A copy of a drawn frame, read in the engine's pixels (origin bottom left, y up).</summary>
public sealed unsafe class CapturedFrame : IDisposable
{
    private RImage _image;
    private readonly float _scaleX;
    private readonly float _scaleY;

    internal CapturedFrame(RImage image, int screenWidth, int screenHeight)
    {
        _image = image;
        Width = screenWidth;
        Height = screenHeight;
        // On a high-density screen the frame has more pixels than the window has points.
        _scaleX = screenWidth > 0 ? (float)image.Width / screenWidth : 1f;
        _scaleY = screenHeight > 0 ? (float)image.Height / screenHeight : 1f;
    }

    /// <summary>Width in window pixels.</summary>
    public int Width { get; }

    /// <summary>Height in window pixels.</summary>
    public int Height { get; }

    /// <summary>The colour at engine pixel (x, y), counted from the bottom left.</summary>
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) lies outside the {Width} × {Height} frame.");
        }
        int ix = Math.Min(_image.Width - 1, (int)(x * _scaleX));
        int iy = Math.Min(_image.Height - 1, (int)((Height - 1 - y) * _scaleY));
        Raylib_cs.Color c = Raylib.GetImageColor(_image, ix, iy);
        return new Color(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
    }

    public void Dispose()
    {
        if (_image.Data != null)
        {
            Raylib.UnloadImage(_image);
            _image = default;
        }
    }
}
