namespace Gravemint.Platform.Backend;

/// <summary>Mirroring of a quad's texture coordinates.</summary>
[Flags]
public enum SpriteFlip
{
    None = 0,
    /// <summary>Mirror left-right: the source rectangle's left edge is shown on the quad's right.</summary>
    Horizontal = 1,
    /// <summary>Mirror top-bottom.</summary>
    Vertical = 2,
}
