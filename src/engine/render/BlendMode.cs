namespace Engine;

/// <summary>How a material's pixels combine with what is already drawn.</summary>
public enum BlendMode
{
    /// <summary>Solid: replaces what is behind.</summary>
    Opaque,

    /// <summary>Mixed by the source alpha.</summary>
    Alpha,

    /// <summary>Added on top, for glows and sparks.</summary>
    Additive,
}
