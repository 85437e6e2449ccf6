using Gravemint.Platform.Backend;

namespace Gravemint.Frontend;

/// <summary>A screen resolution in the form the options file stores it.</summary>
public sealed class ResolutionSerializable
{
    public int width;
    public int height;
    public int refreshRate;

    public ResolutionSerializable()
    {
    }

    public ResolutionSerializable(Resolution resolution)
    {
        width = resolution.Width;
        height = resolution.Height;
        refreshRate = resolution.RefreshRate;
    }

    public Resolution ToResolution() => new(width, height, refreshRate);
}
