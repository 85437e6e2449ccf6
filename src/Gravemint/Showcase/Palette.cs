/*
 * Fixed RGB colours that ProceduralArt blends pixel by pixel into its pictures.
 */
using Gravemint.Platform.Graphics;

namespace Gravemint.Showcase;

/// <summary>The game's colours.</summary>
public static class Palette
{
    /// <summary>
    /// ProceduralArt.DeskSurface writes out the NightDeep and NightLight values itself, so changing
    /// them here leaves the desk as it is.
    /// </summary>
    public static readonly Color NightDeep = new(0x1B, 0x15, 0x26);
    public static readonly Color Night = new(0x2A, 0x21, 0x40);
    public static readonly Color NightLight = new(0x3D, 0x2E, 0x5C);
    public static readonly Color Bone = new(0xEF, 0xE6, 0xD2);
    public static readonly Color Teal = new(0x3E, 0x8A, 0x8C);
    public static readonly Color Lamp = new(0xF2, 0xC1, 0x4E);
    public static readonly Color Blood = new(0xB0, 0x25, 0x2A);
}
