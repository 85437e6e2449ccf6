using System.Globalization;
using System.Text.RegularExpressions;

namespace Gravemint.Comics;

/// <summary>
/// The player drawn large inside a comic panel: the worn head and body pictures (the same files as the little
/// figure in the building) put together in one SVG at a bigger size, so that they are rasterised sharp rather
/// than stretched. Props (a collar, a cardboard box, the red tie) are drawn over the body.
/// </summary>
public static partial class PlayerFigure
{
    /// <summary>Design pixels of the figure's canvas at scale 1: the body's 100x110 with the head above it.</summary>
    public const float Width = 120f, Height = 190f;

    /// <summary>The figure as SVG text, <paramref name="scale"/> times the building's size; null when a file is missing.</summary>
    public static string? Compose(string artRoot, string headPicture, string bodyPicture, float scale, string props = "")
    {
        string? head = Inner(Path.Combine(artRoot, headPicture + ".svg"));
        string? body = Inner(Path.Combine(artRoot, bodyPicture + ".svg"));
        if (head is null || body is null)
        {
            return null;
        }
        var inv = CultureInfo.InvariantCulture;
        string w = (Width * scale).ToString("0.#", inv), h = (Height * scale).ToString("0.#", inv);
        return $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{w}\" height=\"{h}\" viewBox=\"0 0 120 190\">\n"
            + "<ellipse cx=\"60\" cy=\"184\" rx=\"42\" ry=\"5\" fill=\"#1B1526\" opacity=\"0.3\"/>\n"
            + $"<g transform=\"translate(10 80)\">\n{body}</g>\n"
            + PropsBehindHead(props)
            + $"<g transform=\"translate(0 11)\">\n{head}</g>\n"
            + PropsInFront(props)
            + "</svg>\n";
    }

    /// <summary>
    /// The figure in the worn look's own pictures (the mirror's), as large as <see cref="Compose"/> draws it at
    /// <paramref name="scale"/>, with the same props; null when the look's files cannot be read.
    /// </summary>
    public static string? ComposeLook(string head, string body, string hat, float scale, string props = "")
    {
        // The props are drawn for the figure's 120x190 canvas: its body (rows 80-190) maps onto the look's (rows 470-750).
        const string toLook = "<g transform=\"translate(67 266) scale(2.55)\">\n";
        string over = PropsBehindHead(props), front = PropsInFront(props);
        string? mask = Building.LookPictures.IsUnmasked(head) ? null : Building.LookPictures.DefaultMaskFor(body);
        // As tall as the figure from the head's crown to the feet (the look canvas keeps 100 rows above for hats).
        float lookScale = Height * scale / (Building.LookPictures.Height - 100f);
        return Building.LookPictures.FigureSvg(head, body, hat, mask, lookScale,
            over.Length == 0 ? "" : toLook + over + "</g>\n",
            front.Length == 0 ? "" : toLook + front + "</g>\n");
    }

    private static string PropsBehindHead(string props) =>
        (props.Contains("tie", StringComparison.Ordinal)
            ? "<path d=\"M56 92 L64 92 L67 128 L60 138 L53 128Z\" fill=\"#B0252A\" stroke=\"#1B1526\" stroke-width=\"2\" stroke-linejoin=\"round\"/>\n"
            : "")
        + (props.Contains("collar", StringComparison.Ordinal)
            ? "<path d=\"M34 90 C48 98 72 98 86 90 L86 98 C72 106 48 106 34 98Z\" fill=\"#B0252A\" stroke=\"#1B1526\" stroke-width=\"2\" stroke-linejoin=\"round\"/>\n<circle cx=\"60\" cy=\"106\" r=\"5\" fill=\"#F2C14E\" stroke=\"#1B1526\" stroke-width=\"1.5\"/>\n"
            : "");

    private static string PropsInFront(string props) =>
        props.Contains("box", StringComparison.Ordinal)
            ? "<path d=\"M22 128 L98 128 L94 176 L26 176Z\" fill=\"#D9912B\" stroke=\"#1B1526\" stroke-width=\"3\" stroke-linejoin=\"round\"/>\n"
              + "<path d=\"M22 128 L40 118 L80 118 L98 128\" fill=\"#E2D3B0\" stroke=\"#1B1526\" stroke-width=\"2.5\" stroke-linejoin=\"round\"/>\n"
              + "<path d=\"M44 122 L44 112 M44 114 C39 110 37 106 39 103 M44 115 C49 110 52 107 51 103\" fill=\"none\" stroke=\"#3E8A8C\" stroke-width=\"3\" stroke-linecap=\"round\"/>\n"
              + "<path d=\"M66 122 L80 113 L84 118 L71 126Z\" fill=\"#8C7BB8\" stroke=\"#1B1526\" stroke-width=\"2\" stroke-linejoin=\"round\"/>\n"
            : "";

    /// <summary>The drawing inside a file's root element, or null when it cannot be read.</summary>
    private static string? Inner(string file)
    {
        try
        {
            string text = File.ReadAllText(file);
            var m = RootElement().Match(text);
            return m.Success ? m.Groups[1].Value : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    [GeneratedRegex("<svg[^>]*>(.*)</svg>", RegexOptions.Singleline)]
    private static partial Regex RootElement();
}
