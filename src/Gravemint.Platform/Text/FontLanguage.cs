namespace Gravemint.Platform.Text;

/// <summary>
/// How one language's text is set: its tag (a BCP 47 name such as "zh-Hans"), the language fontconfig matches
/// faces for ("zh-cn"), the families it prefers, best first (the Simplified face of a CJK collection for
/// Simplified Chinese), and a factor on the apparent size. Sizes are first evened out by the faces' own metrics
/// (the em's share of the line the rasteriser sizes by), so that a face with tall line metrics is not drawn
/// smaller; <see cref="SizeFactor"/> then tunes what the metrics cannot see (full-width ideographs read larger
/// than Latin letters of the same em).
/// </summary>
public sealed record FontLanguage(string Tag, string FontconfigLanguage, IReadOnlyList<string> Families, float SizeFactor = 1f);
