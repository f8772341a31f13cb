using Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;

namespace Desktop;

/// <summary>
/// Textures by content path, loaded on first use and kept; a path that cannot be loaded is reported once
/// and drawn as plain colour from then on. Also holds the soft round spot untextured particles use.
/// </summary>
internal sealed class TextureLibrary : IDisposable
{
    private readonly string? _root;
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public TextureLibrary(string? contentFolder)
    {
        _root = contentFolder;
        RImage spot = Raylib.GenImageGradientRadial(64, 64, 0.3f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        ParticleSpot = Raylib.LoadTextureFromImage(spot);
        Raylib.UnloadImage(spot);
        Raylib.SetTextureFilter(ParticleSpot, TextureFilter.Bilinear);
    }

    public Texture2D ParticleSpot { get; }

    /// <summary>The texture of a content path, or null when the path is empty or its file could not be loaded.</summary>
    public Texture2D? Get(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        if (_textures.TryGetValue(path, out Texture2D? known))
        {
            return known;
        }
        Texture2D? loaded = Load(path);
        _textures.Add(path, loaded);
        return loaded;
    }

    public void Dispose()
    {
        foreach (var pair in _textures)
        {
            if (pair.Value is { } texture)
            {
                Raylib.UnloadTexture(texture);
            }
        }
        _textures.Clear();
        Raylib.UnloadTexture(ParticleSpot);
    }

    private Texture2D? Load(string path)
    {
        string file = _root is null || Path.IsPathRooted(path) ? path : Path.Combine(_root, path);
        if (!File.Exists(file))
        {
            Log.Warning($"Texture '{path}' not found at {file}; drawing plain colour instead.");
            return null;
        }
        Texture2D texture = Raylib.LoadTexture(file);
        if (!Raylib.IsTextureValid(texture))
        {
            Log.Warning($"Texture '{path}' ({file}) could not be read as an image; drawing plain colour instead.");
            return null;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }
}
