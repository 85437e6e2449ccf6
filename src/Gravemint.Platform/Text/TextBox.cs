namespace Gravemint.Platform.Text;

/// <summary>
/// The box a text must fit, in design pixels: the text is set at its font size, and when it does not fit it is
/// made smaller, down to <see cref="MinFontSize"/>, first on at most <see cref="PreferredLines"/> lines (a label
/// shrinks before it wraps), then on as many lines as the height holds. <see cref="Name"/> says which of the game's
/// boxes it is (for the layout checks and the log).
/// </summary>
public readonly record struct TextBox(string Name, float Width, float Height, float MinFontSize, int PreferredLines = int.MaxValue);
