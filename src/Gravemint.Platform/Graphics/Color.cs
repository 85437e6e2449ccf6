using System.Globalization;
using System.Runtime.InteropServices;

namespace Gravemint.Platform.Graphics;

/// <summary>An 8-bit RGBA colour with straight (not premultiplied) alpha.</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);
    public static readonly Color Red = new(255, 0, 0);
    public static readonly Color Green = new(0, 255, 0);
    public static readonly Color Blue = new(0, 0, 255);

    /// <summary>Builds a colour from floats in [0, 1] (clamped).</summary>
    public static Color FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    public float RF => R / 255f;
    public float GF => G / 255f;
    public float BF => B / 255f;
    public float AF => A / 255f;

    /// <summary>This colour with another alpha, keeping red, green and blue.</summary>
    public Color WithAlpha(byte a) => new(R, G, B, a);

    /// <summary>Component-wise product (tint of a tint).</summary>
    public Color Multiply(Color other) =>
        new((byte)((R * other.R + 127) / 255), (byte)((G * other.G + 127) / 255),
            (byte)((B * other.B + 127) / 255), (byte)((A * other.A + 127) / 255));

    /// <summary>Linear blend from this colour to <paramref name="to"/> by t in [0, 1].</summary>
    public Color Lerp(Color to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new((byte)MathF.Round(R + (to.R - R) * t), (byte)MathF.Round(G + (to.G - G) * t),
            (byte)MathF.Round(B + (to.B - B) * t), (byte)MathF.Round(A + (to.A - A) * t));
    }

    /// <summary>
    /// Parses "#RRGGBB" or "#RRGGBBAA" (the leading '#' is optional). Returns false for anything else.
    /// </summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        color = default;
        if (text.Length > 0 && text[0] == '#')
        {
            text = text[1..];
        }
        if (text.Length != 6 && text.Length != 8)
        {
            return false;
        }
        if (!uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
        {
            return false;
        }
        color = text.Length == 6
            ? new Color((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public string ToHex() => A == 255 ? $"#{R:X2}{G:X2}{B:X2}" : $"#{R:X2}{G:X2}{B:X2}{A:X2}";

    public override string ToString() => ToHex();

    private static byte ToByte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
}
