namespace Gravemint.Platform.Graphics;

/// <summary>The three common kinds of colour blindness (a missing red, green or blue cone).</summary>
public enum ColourVisionType
{
    Protanopia,
    Deuteranopia,
    Tritanopia,
}

/// <summary>
/// How a picture looks to a player with one of the three common colour blindnesses, so that screenshots can be
/// checked for things told apart by colour alone. Each pixel is taken to linear light, multiplied by the kind's
/// 3x3 matrix (the full-severity dichromat matrices of the physiological model of Machado, Oliveira and Fernandes,
/// 2009) and taken back to sRGB; alpha is kept. Greys stay grey (every row sums to 1).
/// </summary>
public static class ColourVision
{
    private static readonly float[] Protan =
    {
        0.152286f, 1.052583f, -0.204868f,
        0.114503f, 0.786281f, 0.099216f,
        -0.003882f, -0.048116f, 1.051998f,
    };

    private static readonly float[] Deutan =
    {
        0.367322f, 0.860646f, -0.227968f,
        0.280085f, 0.672501f, 0.047413f,
        -0.011820f, 0.042940f, 0.968881f,
    };

    private static readonly float[] Tritan =
    {
        1.255528f, -0.076749f, -0.178779f,
        -0.078411f, 0.930809f, 0.147602f,
        0.004733f, 0.691367f, 0.303900f,
    };

    public static IReadOnlyList<float> Matrix(ColourVisionType type) => type switch
    {
        ColourVisionType.Protanopia => Protan,
        ColourVisionType.Deuteranopia => Deutan,
        _ => Tritan,
    };

    private static readonly float[] ToLinear = BuildToLinear();

    private static float[] BuildToLinear()
    {
        var table = new float[256];
        for (int i = 0; i < 256; i++)
        {
            float c = i / 255f;
            table[i] = c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        }
        return table;
    }

    private static byte ToSrgb(float linear)
    {
        float c = Math.Clamp(linear, 0f, 1f);
        float s = c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;
        return (byte)Math.Clamp((int)MathF.Round(s * 255f), 0, 255);
    }

    /// <summary>One colour as the kind sees it.</summary>
    public static Color Simulate(Color c, ColourVisionType type)
    {
        var m = Matrix(type);
        float r = ToLinear[c.R], g = ToLinear[c.G], b = ToLinear[c.B];
        return new Color(
            ToSrgb(m[0] * r + m[1] * g + m[2] * b),
            ToSrgb(m[3] * r + m[4] * g + m[5] * b),
            ToSrgb(m[6] * r + m[7] * g + m[8] * b),
            c.A);
    }

    /// <summary>A new picture: <paramref name="image"/> as the kind sees it.</summary>
    public static PixelImage Simulate(PixelImage image, ColourVisionType type)
    {
        var m = Matrix(type);
        var src = image.Rgba;
        var dst = new byte[src.Length];
        // Screenshots have few distinct colours: each is worked out once.
        var seen = new Dictionary<int, int>();
        for (int i = 0; i < src.Length; i += 4)
        {
            int key = src[i] | (src[i + 1] << 8) | (src[i + 2] << 16);
            if (!seen.TryGetValue(key, out int rgb))
            {
                float r = ToLinear[src[i]], g = ToLinear[src[i + 1]], b = ToLinear[src[i + 2]];
                rgb = ToSrgb(m[0] * r + m[1] * g + m[2] * b)
                      | (ToSrgb(m[3] * r + m[4] * g + m[5] * b) << 8)
                      | (ToSrgb(m[6] * r + m[7] * g + m[8] * b) << 16);
                if (seen.Count < 1 << 20)
                {
                    seen[key] = rgb;
                }
            }
            dst[i] = (byte)rgb;
            dst[i + 1] = (byte)(rgb >> 8);
            dst[i + 2] = (byte)(rgb >> 16);
            dst[i + 3] = src[i + 3];
        }
        return new PixelImage(image.Width, image.Height, dst);
    }

    /// <summary>
    /// The colour distance (in sRGB steps, 0 to 441) between two colours as the kind sees them: two marks whose
    /// colours are far apart to normal eyes but close here must differ by shape or text too.
    /// </summary>
    public static float Distance(Color a, Color b, ColourVisionType type)
    {
        var x = Simulate(a, type);
        var y = Simulate(b, type);
        float dr = x.R - y.R, dg = x.G - y.G, db = x.B - y.B;
        return MathF.Sqrt(dr * dr + dg * dg + db * db);
    }
}
