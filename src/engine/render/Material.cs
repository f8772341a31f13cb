namespace Engine;

/// <summary>
/// What a renderer draws with: a shader by name, colour properties by name, an optional texture and a
/// blending mode. Materials are shared assets: every renderer holding one sees its changes.
/// </summary>
public sealed class Material
{
    /// <summary>The brick tint.</summary>
    public const string ColorTint = "_ColorTint";

    /// <summary>Top colour of a vertical gradient.</summary>
    public const string ColorTop = "_ColorTop";

    /// <summary>Middle colour of a vertical gradient.</summary>
    public const string ColorMid = "_ColorMid";

    /// <summary>Bottom colour of a vertical gradient.</summary>
    public const string ColorBot = "_ColorBot";

    private string[] _names = new string[4];
    private Color[] _colors = new Color[4];
    private int _count;

    public Material(string shader = "Unlit", string name = "")
    {
        Shader = shader;
        Name = name;
    }

    /// <summary>A copy with its own colour table, for a renderer that must not change the shared one.</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        TexturePath = source.TexturePath;
        Blending = source.Blending;
        RenderQueue = source.RenderQueue;
        _names = (string[])source._names.Clone();
        _colors = (Color[])source._colors.Clone();
        _count = source._count;
    }

    public string Name { get; set; }

    /// <summary>The shader's name, for example "Unlit", "Tint" or "Gradient".</summary>
    public string Shader { get; set; }

    /// <summary>Content path of the texture, or null for none.</summary>
    public string? TexturePath { get; set; }

    public BlendMode Blending { get; set; } = BlendMode.Opaque;

    /// <summary>Draw order among materials: lower first.</summary>
    public int RenderQueue { get; set; }

    /// <summary>Bumped whenever a colour changes, so a renderer knows to refresh its uniforms.</summary>
    public int Version { get; private set; }

    public int ColorCount => _count;

    public string GetColorName(int index) => (uint)index < (uint)_count ? _names[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public Color GetColorAt(int index) => (uint)index < (uint)_count ? _colors[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Sets a colour property; once a property exists, setting it again allocates nothing.</summary>
    public void SetColor(string property, Color color)
    {
        int i = IndexOf(property);
        if (i < 0)
        {
            ArgumentException.ThrowIfNullOrEmpty(property);
            if (_count == _names.Length)
            {
                Array.Resize(ref _names, _count * 2);
                Array.Resize(ref _colors, _count * 2);
            }
            i = _count++;
            _names[i] = property;
        }
        _colors[i] = color;
        Version++;
    }

    /// <summary>The colour of a property, or white when it was never set.</summary>
    public Color GetColor(string property)
    {
        int i = IndexOf(property);
        return i >= 0 ? _colors[i] : Color.White;
    }

    public bool HasColor(string property) => IndexOf(property) >= 0;

    private int IndexOf(string property)
    {
        for (int i = 0; i < _count; i++)
        {
            if (string.Equals(_names[i], property, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }
}
