namespace Gravemint.Platform.Backend;

/// <summary>
/// A texture owned by the render backend. <see cref="Id"/> 0 is "no texture"; the backend hands out
/// ids from 1 upward and never reuses one while the texture is alive.
/// </summary>
public readonly record struct TextureHandle(int Id, int Width, int Height)
{
    public static readonly TextureHandle None = default;
    public bool IsValid => Id != 0;
}
