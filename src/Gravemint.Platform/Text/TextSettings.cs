using Gravemint.Platform.Graphics;

namespace Gravemint.Platform.Text;

/// <summary>
/// How a text is laid out. Sizes are in pixels of the design picture. <see cref="WrapWidth"/> 0 means no
/// wrapping. <see cref="LineSpacing"/> multiplies the font's line height. Equal settings share cached layouts.
/// </summary>
public readonly record struct TextSettings(
    float FontSize = 32f,
    float WrapWidth = 0f,
    float LineSpacing = 1f,
    TextAlignment Alignment = TextAlignment.Left,
    Color Color = default,
    FontStyle Style = FontStyle.Regular,
    bool RichText = true)
{
    public Color EffectiveColor => Color == default ? Color.White : Color;
}
