using Gravemint.Platform.Graphics;

namespace Gravemint.Platform.Text;

/// <summary>
/// How a text is laid out. Sizes are in pixels of the design picture, before the language's size scale.
/// <see cref="WrapWidth"/> 0 means no wrapping. <see cref="LineSpacing"/> multiplies the font's line height.
/// <see cref="Language"/> picks the faces (a <see cref="FontLanguage.Tag"/>); null follows the font library's current
/// language. Equal settings share cached layouts.
/// </summary>
public readonly record struct TextSettings(
    float FontSize = 32f,
    float WrapWidth = 0f,
    float LineSpacing = 1f,
    TextAlignment Alignment = TextAlignment.Left,
    Color Color = default,
    FontStyle Style = FontStyle.Regular,
    bool RichText = true,
    string? Language = null)
{
    public Color EffectiveColor => Color == default ? Color.White : Color;
}
