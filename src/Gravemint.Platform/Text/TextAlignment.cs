namespace Gravemint.Platform.Text;

/// <summary>Horizontal placement of each line inside the text box.</summary>
public enum TextAlignment
{
    Left = 0,
    Center = 1,
    Right = 2,
}
