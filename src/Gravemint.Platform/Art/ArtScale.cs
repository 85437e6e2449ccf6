using System.Globalization;

namespace Gravemint.Platform.Art;

/// <summary>The window scale as the art pipeline uses it: window height / 1080, kept to a thousandth.</summary>
public static class ArtScale
{
    public const float DesignHeight = 1080f;
    public const float DesignWidth = 1920f;
    public const float MinScale = 0.05f;
    public const float MaxScale = 8f;

    /// <summary>The scale for a window of the given height in pixels.</summary>
    public static float ForWindowHeight(int windowHeight) => Quantize(windowHeight / DesignHeight);

    /// <summary>Clamps the scale to a sane range and rounds it to a thousandth, so that keys stay stable.</summary>
    public static float Quantize(float scale)
    {
        if (float.IsNaN(scale) || float.IsInfinity(scale))
        {
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "scale must be a finite number");
        }
        float clamped = Math.Clamp(scale, MinScale, MaxScale);
        return MathF.Round(clamped * 1000f) / 1000f;
    }

    /// <summary>The scale in thousandths, used in cache file names.</summary>
    public static int ToMilli(float scale) => (int)MathF.Round(Quantize(scale) * 1000f);

    public static string Format(float scale) => Quantize(scale).ToString("0.###", CultureInfo.InvariantCulture);
}
