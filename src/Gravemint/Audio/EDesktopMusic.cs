namespace Gravemint.Audio;

/// <summary>The desk radio's station.</summary>
public enum EDesktopMusic
{
    Normal = 0,
    Swing = 1,
    Chill = 2,
    None = 3,
}
