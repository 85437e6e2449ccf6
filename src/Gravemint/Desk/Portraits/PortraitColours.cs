using System.Globalization;
using System.Text.RegularExpressions;

namespace Gravemint.Desk.Portraits;

/// <summary>
/// The key colours that part files are drawn with, and the colours that replace them in a composed portrait.
/// A part file shows the keys as ordinary colours, so every part is also a picture one can look at on its own.
/// </summary>
public static partial class PortraitColours
{
    public const string Ink = "#1B1526";
    public const string Blood = "#B0252A";

    public const string SkinKey = "#E8B796";
    public const string SkinShadeKey = "#C98E68";
    public const string LipKey = "#B5646A";
    public const string HairKey = "#4A2F24";
    public const string HairShadeKey = "#2E1C16";
    public const string IrisKey = "#6B4F3A";
    public const string ClothKey = "#4F6D8F";
    public const string ClothShadeKey = "#3A5370";
    public const string AccentKey = "#C0504D";

    /// <summary>The replacement for each key colour in this person's portrait.</summary>
    public static Dictionary<string, string> For(PortraitChoice c) => new(StringComparer.OrdinalIgnoreCase)
    {
        [SkinKey] = c.Skin,
        [SkinShadeKey] = Mix(c.Skin, Ink, 0.22f),
        [LipKey] = Mix(Mix(c.Skin, Blood, 0.35f), Ink, 0.12f),
        [HairKey] = c.HairColour,
        [HairShadeKey] = Mix(c.HairColour, Ink, 0.35f),
        [IrisKey] = c.EyeColour,
        [ClothKey] = c.ClothColour,
        [ClothShadeKey] = Mix(c.ClothColour, Ink, 0.3f),
        [AccentKey] = c.AccentColour,
    };

    /// <summary>Replaces every key colour in the markup at once (a replacement is never replaced again).</summary>
    public static string Apply(string markup, IReadOnlyDictionary<string, string> colours) =>
        HexColour().Replace(markup, m => colours.TryGetValue(m.Value, out var to) ? to : m.Value);

    /// <summary>Mixes two "#RRGGBB" colours: 0 gives <paramref name="a"/>, 1 gives <paramref name="b"/>.</summary>
    public static string Mix(string a, string b, float t)
    {
        var (ar, ag, ab) = Parse(a);
        var (br, bg, bb) = Parse(b);
        int r = (int)MathF.Round(ar + (br - ar) * t);
        int g = (int)MathF.Round(ag + (bg - ag) * t);
        int bl = (int)MathF.Round(ab + (bb - ab) * t);
        return $"#{r:X2}{g:X2}{bl:X2}";
    }

    public static bool IsColour(string s) => s.Length == 7 && s[0] == '#' && int.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _);

    private static (int R, int G, int B) Parse(string hex)
    {
        if (!IsColour(hex))
        {
            throw new FormatException($"'{hex}' is not a #RRGGBB colour");
        }
        int v = int.Parse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return ((v >> 16) & 255, (v >> 8) & 255, v & 255);
    }

    [GeneratedRegex("#[0-9A-Fa-f]{6}\\b")]
    private static partial Regex HexColour();
}
