using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The fonts labels draw with: the TrueType font shipped in the content folder (else the window library's
/// built-in font), and fonts named by content path, loaded once each.
/// </summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    /// <summary>Glyph height the atlases are rendered at; labels scale from it.</summary>
    public const int AtlasSize = 96;

    /// <summary>The font the game ships, by its path in the content folder.</summary>
    public const string DefaultFontPath = "fonts/DejaVuSans.ttf";

    // En and em dash, curly quotes, bullet, ellipsis.
    private static readonly int[] Punctuation = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026];

    // The default font's atlas being drawn for the window about to open, by the font file it is of.
    private static Prepared? PreparedDefault;

    private readonly string? _root;
    private readonly Dictionary<string, FontFace> _byPath = new(StringComparer.Ordinal);
    private readonly List<Font> _owned = new();

    public FontLibrary(string? contentFolder)
    {
        _root = contentFolder;
        Default = LoadDefaultFont();
    }

    /// <summary>The font of labels that name none.</summary>
    public FontFace Default { get; }

    /// <summary>The font of a content path, or the default one when the path is empty or cannot be loaded.</summary>
    public FontFace Get(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return Default;
        }
        if (!_byPath.TryGetValue(path, out FontFace? face))
        {
            string file = _root is null || Path.IsPathRooted(path) ? path : Path.Combine(_root, path);
            face = TryLoad(file) ?? Default;
            if (ReferenceEquals(face, Default))
            {
                Log.Warning($"Font '{path}' could not be loaded from {file}; labels use the default font.");
            }
            _byPath.Add(path, face);
        }
        return face;
    }

    public void Dispose()
    {
        foreach (Font font in _owned)
        {
            Raylib.UnloadFont(font);
        }
        _owned.Clear();
        _byPath.Clear();
    }

    private FontFace LoadDefaultFont()
    {
        if (_root is not null)
        {
            string file = Path.Combine(_root, DefaultFontPath);
            if (TryLoad(file) is { } face)
            {
                return face;
            }
            Log.Warning($"The game's font could not be loaded from {file}; labels use the window library's built-in font.");
        }
        return new FontFace(Raylib.GetFontDefault(), builtIn: true);
    }

    private FontFace? TryLoad(string file)
    {
        FontRaster? raster = TakePrepared(file) ?? FontRaster.Make(file);
        if (raster is not { } made)
        {
            return null;
        }
        Font font = made.Upload();
        if (font.Texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            return null;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _owned.Add(font);
        return new FontFace(font, builtIn: false);
    }

    /// <summary>
    /// Starts drawing the game's font into its atlas on another thread, so that the window, once open, only
    /// uploads it; the next library that loads that file takes it. Needs no window.
    /// </summary>
    public static void PrepareDefault(string? contentFolder)
    {
        DiscardPrepared();
        if (contentFolder is not null)
        {
            string file = Path.Combine(contentFolder, DefaultFontPath);
            PreparedDefault = new Prepared(file, Task.Run(() => FontRaster.Make(file)));
        }
    }

    /// <summary>Frees an atlas prepared for a window that never came to load it.</summary>
    public static void DiscardPrepared()
    {
        if (Interlocked.Exchange(ref PreparedDefault, null) is { } left && left.Raster.GetAwaiter().GetResult() is { } raster)
        {
            raster.Free();
        }
    }

    private static FontRaster? TakePrepared(string file)
    {
        if (PreparedDefault is { } prepared && prepared.File == file)
        {
            PreparedDefault = null;
            return prepared.Raster.GetAwaiter().GetResult();
        }
        return null;
    }

    /// <summary>
    /// The characters a TrueType font is loaded with: printable ASCII, the Latin-1 letters and the common
    /// dashes and quotes, for the labels' scores, short words and the odd line of help.
    /// </summary>
    internal static int[] Codepoints()
    {
        int[] codepoints = new int[95 + 96 + Punctuation.Length];
        for (int i = 0; i < 95; i++)
        {
            codepoints[i] = 32 + i;
        }
        for (int i = 0; i < 96; i++)
        {
            codepoints[95 + i] = 160 + i;
        }
        Punctuation.CopyTo(codepoints, 95 + 96);
        return codepoints;
    }

    private sealed record Prepared(string File, Task<FontRaster?> Raster);

    /// <summary>
    /// A TrueType font drawn at <see cref="AtlasSize"/> into one atlas image, not yet a texture: all of it is
    /// work on the processor, which any thread may do.
    /// </summary>
    private readonly struct FontRaster
    {
        // The window library's spacing around each glyph in the atlas, as it keeps for TrueType fonts.
        private const int GlyphPadding = 4;

        private readonly GlyphInfo* _glyphs;
        private readonly Rectangle* _recs;
        private readonly int _count;
        private readonly Raylib_cs.Image _atlas;

        private FontRaster(GlyphInfo* glyphs, Rectangle* recs, int count, Raylib_cs.Image atlas)
        {
            _glyphs = glyphs;
            _recs = recs;
            _count = count;
            _atlas = atlas;
        }

        /// <summary>The atlas of the file's glyphs, or null when the file is missing or not a font.</summary>
        public static FontRaster? Make(string file)
        {
            if (!File.Exists(file))
            {
                return null;
            }
            byte[] data;
            try
            {
                data = File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            int[] codepoints = Codepoints();
            GlyphInfo* glyphs;
            fixed (byte* bytes = data)
            fixed (int* points = codepoints)
            {
                glyphs = Raylib.LoadFontData(bytes, data.Length, AtlasSize, points, codepoints.Length, FontType.Default);
            }
            if (glyphs is null)
            {
                return null;
            }
            Rectangle* recs = null;
            Raylib_cs.Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, AtlasSize, GlyphPadding, 0);
            if (atlas.Data is null || recs is null)
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
                Raylib.UnloadImage(atlas);
                Raylib.MemFree(recs);
                return null;
            }
            // Each glyph keeps its picture cut from the atlas, as the library's own loader leaves it.
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }
            // The library sizes the atlas in powers of two and fills it from the top; the empty rows below the
            // last glyph would only make the upload before the first frame longer.
            float used = 0;
            for (int i = 0; i < codepoints.Length; i++)
            {
                used = MathF.Max(used, recs[i].Y + recs[i].Height + GlyphPadding);
            }
            if (used < atlas.Height)
            {
                Raylib.ImageCrop(&atlas, new Rectangle(0, 0, atlas.Width, MathF.Ceiling(used)));
            }
            return new FontRaster(glyphs, recs, codepoints.Length, atlas);
        }

        /// <summary>Makes the atlas a texture of the current GL context; the font then owns the glyphs.</summary>
        public Font Upload()
        {
            Font font = default;
            font.BaseSize = AtlasSize;
            font.GlyphCount = _count;
            font.GlyphPadding = GlyphPadding;
            font.Glyphs = _glyphs;
            font.Recs = _recs;
            font.Texture = Raylib.LoadTextureFromImage(_atlas);
            Raylib.UnloadImage(_atlas);
            return font;
        }

        public void Free()
        {
            Raylib.UnloadFontData(_glyphs, _count);
            Raylib.MemFree(_recs);
            Raylib.UnloadImage(_atlas);
        }
    }
}
