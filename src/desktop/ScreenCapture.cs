using Raylib_cs;
using RImage = Raylib_cs.Image;

namespace Desktop;

/// <summary>Reads the frame being drawn, before it is shown: to a PNG file or as pixels.</summary>
public static unsafe class ScreenCapture
{
    /// <summary>Saves the frame as PNG at <paramref name="path"/> (made absolute, folders created); throws <see cref="IOException"/> on failure.</summary>
    public static void SavePng(string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Rlgl.DrawRenderBatchActive();
        RImage image = Raylib.LoadImageFromScreen();
        try
        {
            int size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8)
            {
                png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            }
            if (png == null || size <= 0)
            {
                throw new IOException($"The frame could not be encoded as PNG for {full}.");
            }
            try
            {
                using var file = new FileStream(full, FileMode.Create, FileAccess.Write);
                file.Write(new ReadOnlySpan<byte>(png, size));
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Copies the frame's pixels for reading; dispose the result.</summary>
    public static CapturedFrame Grab()
    {
        Rlgl.DrawRenderBatchActive();
        return new CapturedFrame(Raylib.LoadImageFromScreen(), Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }
}
