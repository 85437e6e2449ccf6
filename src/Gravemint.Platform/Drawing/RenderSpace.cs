namespace Gravemint.Platform.Drawing;

/// <summary>Where a renderer's node coordinates live.</summary>
public enum RenderSpace
{
    /// <summary>World units, y up, seen through the camera.</summary>
    World = 0,

    /// <summary>Design pixels (1920x1080, origin top-left, y down), drawn over the world: the interface.</summary>
    Screen = 1,
}
