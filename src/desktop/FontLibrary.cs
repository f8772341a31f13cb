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
    private static readonly int[] s_punctuation = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026];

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
        if (!File.Exists(file))
        {
            return null;
        }
        // Printable ASCII, the Latin-1 letters and the common dashes and quotes: the labels show scores,
        // short words and the odd line of help.
        var codepoints = new int[95 + 96 + s_punctuation.Length];
        for (int i = 0; i < 95; i++)
        {
            codepoints[i] = 32 + i;
        }
        for (int i = 0; i < 96; i++)
        {
            codepoints[95 + i] = 160 + i;
        }
        s_punctuation.CopyTo(codepoints, 95 + 96);
        Font font = Raylib.LoadFontEx(file, AtlasSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            return null;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _owned.Add(font);
        return new FontFace(font, builtIn: false);
    }
}
