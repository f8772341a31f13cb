using Raylib_cs;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;

namespace Desktop;

/// <summary>The game's mark, drawn in code: a pale ball resting on a sand dune against the evening sky.</summary>
public static class WindowIcon
{
    private static readonly RColor Sky = new(46, 31, 58, 255);
    private static readonly RColor Sand = new(196, 138, 78, 255);
    private static readonly RColor Crest = new(226, 190, 140, 255);
    private static readonly RColor Ball = new(246, 234, 196, 255);
    private static readonly RColor Shade = new(214, 196, 150, 255);

    /// <summary>The mark as an RGBA image of <paramref name="size"/> × <paramref name="size"/> pixels; the caller unloads it.</summary>
    public static RImage Create(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 16);
        RImage image = Raylib.GenImageColor(size, size, Sky);
        float ballX = size * 0.42f;
        float radius = size * 0.17f;
        for (int x = 0; x < size; x++)
        {
            int top = (int)MathF.Round(DuneTop(x, size));
            Raylib.ImageDrawLine(ref image, x, top, x, size, Sand);
            int crest = Math.Max(1, size / 24);
            Raylib.ImageDrawLine(ref image, x, top, x, top + crest, Crest);
        }
        float ballY = DuneTop((int)ballX, size) - radius + size * 0.01f;
        Raylib.ImageDrawCircle(ref image, (int)ballX, (int)ballY, (int)radius, Shade);
        Raylib.ImageDrawCircle(ref image, (int)(ballX - radius * 0.12f), (int)(ballY - radius * 0.12f), (int)(radius * 0.86f), Ball);
        return image;
    }

    /// <summary>Saves the mark as a PNG file.</summary>
    /// <exception cref="IOException">The file could not be written.</exception>
    public static void SavePng(string path, int size)
    {
        RImage image = Create(size);
        try
        {
            if (!Raylib.ExportImage(image, path))
            {
                throw new IOException($"The icon could not be written to \"{path}\".");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // A long dune rising from the left to a crest right of the middle, in image rows (0 at the top).
    private static float DuneTop(int x, int size)
    {
        float t = x / (float)(size - 1);
        float rise = 0.5f - 0.5f * MathF.Cos(MathF.PI * Math.Clamp(t / 0.78f, 0f, 1f));
        float fall = t > 0.78f ? (t - 0.78f) / 0.22f : 0f;
        return size * (0.80f - 0.22f * rise + 0.10f * fall * fall);
    }
}
