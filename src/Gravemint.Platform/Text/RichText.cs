/*
 * Turns marked-up text into a flat list of code points, each carrying its final style and colour,
 * so later steps never see tags. Parse walks the string once and asks TryTag at each '<'; a
 * recognised tag only changes the running state, while a rejected one leaves the '<' to be added
 * as an ordinary character. Strip runs the same walk and keeps only the code points, so it also
 * drops control characters.
 */
using Gravemint.Platform.Graphics;

namespace Gravemint.Platform.Text;

/// <summary>
/// The rich-text tags the game uses: &lt;color=#RRGGBB&gt; (or #RRGGBBAA) … &lt;/color&gt;, &lt;b&gt; … &lt;/b&gt;,
/// &lt;i&gt; … &lt;/i&gt;, nestable. Anything else between angle brackets is shown as written.
/// </summary>
public static class RichText
{
    /// <summary>One character with the style in force where it stands.</summary>
    public readonly record struct StyledChar(int Codepoint, FontStyle Style, Color Color);

    /// <summary>
    /// Appends to the given list without clearing it. With rich false, tags stay as visible text.
    /// </summary>
    public static void Parse(string text, bool rich, FontStyle baseStyle, Color baseColor, List<StyledChar> into)
    {
        var colors = new Stack<Color>();
        // Depth counters rather than flags, so in "<b><b>x</b>y</b>" the y is still bold.
        int bold = 0, italic = 0;
        Color color = baseColor;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (rich && c == '<' && TryTag(text, i, out int len, out var tag, out var tagColor))
            {
                switch (tag)
                {
                    case "color":
                        colors.Push(color);
                        color = tagColor;
                        break;
                    case "/color":
                        // A surplus closing tag falls back to the base colour instead of popping
                        // an empty stack.
                        color = colors.Count > 0 ? colors.Pop() : baseColor;
                        break;
                    case "b":
                        bold++;
                        break;
                    case "/b":
                        bold = Math.Max(0, bold - 1);
                        break;
                    case "i":
                        italic++;
                        break;
                    case "/i":
                        italic = Math.Max(0, italic - 1);
                        break;
                }
                // The loop's own i++ adds the last step: "<b>" at 0 has length 3, so i becomes 2
                // and then 3.
                i += len - 1;
                continue;
            }
            if (c < 0x20 && c != '\n' && c != '\t')
            {
                continue; // carriage returns and other control characters take no place
            }
            int cp = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                // An unpaired surrogate becomes the replacement character; ConvertFromUtf32 in
                // Strip would throw on it.
                cp = 0xFFFD;
            }
            // Tags can only add to the base style: "</b>" does not undo a bold base.
            var style = baseStyle | (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);
            into.Add(new StyledChar(cp, style, color));
        }
    }

    /// <summary>Removes the known tags (for plain-text uses such as logs and accessibility).</summary>
    public static string Strip(string text)
    {
        var list = new List<StyledChar>(text.Length);
        Parse(text, true, FontStyle.Regular, Color.White, list);
        var sb = new System.Text.StringBuilder(list.Count);
        foreach (var sc in list)
        {
            sb.Append(char.ConvertFromUtf32(sc.Codepoint));
        }
        return sb.ToString();
    }

    private static bool TryTag(string text, int at, out int length, out string tag, out Color color)
    {
        length = 0;
        tag = "";
        color = default;
        int close = text.IndexOf('>', at + 1);
        // The '>' may stand at most 20 characters after the '<', enough for a quoted eight-digit
        // colour (18).
        if (close < 0 || close - at > 20)
        {
            return false;
        }
        var body = text.AsSpan(at + 1, close - at - 1);
        length = close - at + 1;
        if (body is "b" or "/b" or "i" or "/i" or "/color")
        {
            tag = body.ToString();
            return true;
        }
        // Quotes around the value are optional, but the '#' is required.
        if (body.StartsWith("color=") && Color.TryParseHex(body[6..].Trim('"'), out color) && body[6..].Trim('"').StartsWith("#"))
        {
            tag = "color";
            return true;
        }
        return false;
    }
}
