namespace Engine;

/// <summary>A rectangle filled with a colour, or with a texture tinted by it.</summary>
public sealed class Image : Graphic
{
    /// <summary>Content path of the texture, or null for a plain colour.</summary>
    [Setting]
    public string? TexturePath { get; set; }
}
