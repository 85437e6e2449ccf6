namespace Gravemint.Platform.Art;

/// <summary>Where the art library puts its pixels: GPU textures in the game, plain memory in tests.</summary>
public interface IArtTextureHost
{
    /// <summary>Makes a texture from premultiplied RGBA8 pixels, rows from the top.</summary>
    ArtTextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> premultipliedRgba);

    void DestroyTexture(ArtTextureHandle texture);
}
