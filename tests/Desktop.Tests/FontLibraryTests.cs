using Raylib_cs;

namespace Desktop.Tests;

public sealed class FontLibraryTests
{
    // The atlas is drawn on another thread before the window opens, or on the spot for fonts named later;
    // either way it must be the font the window library's own one-call loader makes of the file.
    [DisplayFact]
    public void The_font_drawn_ahead_and_the_font_drawn_on_the_spot_are_the_window_librarys_own()
    {
        using GameWindow window = TestWindow.Open(new WindowOptions { Width = 640, Height = 360 });
        string file = Path.Combine(TestWorld.ContentFolder, FontLibrary.DefaultFontPath);
        string folder = Path.Combine(Path.GetTempPath(), "duneglide-font-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        int[] codepoints = FontLibrary.Codepoints();
        Font expected = Raylib.LoadFontEx(file, FontLibrary.AtlasSize, codepoints, codepoints.Length);
        try
        {
            foreach (bool ahead in new[] { true, false })
            {
                if (ahead)
                {
                    FontLibrary.PrepareDefault(TestWorld.ContentFolder);
                }
                using var library = new FontLibrary(TestWorld.ContentFolder);
                Font font = library.Default.Font;
                string how = ahead ? "drawn ahead" : "drawn on the spot";
                Assert.False(library.Default.BuiltIn, how);
                Assert.Equal((expected.BaseSize, expected.GlyphCount, expected.GlyphPadding), (font.BaseSize, font.GlyphCount, font.GlyphPadding));
                // The atlas leaves out the library's empty rows below the last glyph, and nothing else.
                Assert.Equal((expected.Texture.Width, expected.Texture.Format), (font.Texture.Width, font.Texture.Format));
                Assert.InRange(font.Texture.Height, 1, expected.Texture.Height);
                foreach (int c in codepoints)
                {
                    GlyphInfo a = Raylib.GetGlyphInfo(expected, c), b = Raylib.GetGlyphInfo(font, c);
                    Assert.Equal((a.Value, a.OffsetX, a.OffsetY, a.AdvanceX, a.Image.Width, a.Image.Height), (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX, b.Image.Width, b.Image.Height));
                    Rectangle rec = Raylib.GetGlyphAtlasRec(font, c);
                    Assert.Equal(Raylib.GetGlyphAtlasRec(expected, c), rec);
                    Assert.True(rec.Y + rec.Height <= font.Texture.Height, $"'{(char)c}' lies below the atlas {how}");
                }
                byte[] expectedAtlas = AtlasPng(expected, font.Texture.Height, Path.Combine(folder, $"expected-{ahead}.png"));
                Assert.True(expectedAtlas.AsSpan().SequenceEqual(AtlasPng(font, font.Texture.Height, Path.Combine(folder, $"{ahead}.png"))), $"the atlas {how} differs in its pixels");
            }
        }
        finally
        {
            Raylib.UnloadFont(expected);
            Directory.Delete(folder, recursive: true);
        }
    }

    // The top rows of the atlas as the GPU holds it, read back.
    private static byte[] AtlasPng(Font font, int rows, string path)
    {
        Raylib_cs.Image atlas = Raylib.LoadImageFromTexture(font.Texture);
        try
        {
            Raylib.ImageCrop(ref atlas, new Rectangle(0, 0, atlas.Width, rows));
            Assert.True(Raylib.ExportImage(atlas, path));
            return File.ReadAllBytes(path);
        }
        finally
        {
            Raylib.UnloadImage(atlas);
        }
    }
}
