namespace Gravemint.Platform.Art;

/// <summary>A texture made by an <see cref="IArtTextureHost"/>; what the id means is up to the host. 0 is no texture.</summary>
public readonly record struct ArtTextureHandle(long Id, int Width, int Height)
{
    public bool IsValid => Id != 0;
}
