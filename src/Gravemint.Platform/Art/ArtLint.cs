/*
 * Inspects SVG markup, asset paths and finished rasters against the house rules and reports what
 * it finds without changing anything. The markup check parses the text as XML, walks the elements
 * once for banned elements and attributes, then compares the root's declared size with its
 * viewBox. Its findings come back as a list of messages, empty when there are none, while the path
 * and blank-picture checks answer yes or no. The methods share only a read-only table, so they can
 * be called in any order.
 */
using System.Globalization;
using System.Xml;
using System.Xml.Linq;

namespace Gravemint.Platform.Art;

/// <summary>
/// House rules for SVG files that the renderer would accept but that break on other machines or against the
/// style guide: text elements, embedded or linked images, stylesheets, scripts, animation, and a width/height
/// that differs from the viewBox (1 unit must be 1 design pixel).
/// </summary>
public static class ArtLint
{
    /// <summary>
    /// Keys are element names without their namespace prefix, matched case-sensitively. The message
    /// also serves as the duplicate key in Check, so a file with both &lt;animate&gt; and
    /// &lt;set&gt; gets one "uses animation" warning.
    /// </summary>
    private static readonly Dictionary<string, string> Forbidden = new(StringComparer.Ordinal)
    {
        ["text"] = "uses <text> (fonts differ between machines; draw letters as paths)",
        ["image"] = "uses <image> (no pictures inside pictures)",
        ["style"] = "uses a <style> sheet (use presentation attributes)",
        ["script"] = "uses <script>",
        ["animate"] = "uses animation",
        ["animateTransform"] = "uses animation",
        ["animateMotion"] = "uses animation",
        ["set"] = "uses animation",
        ["foreignObject"] = "uses <foreignObject>",
    };

    /// <summary>
    /// Malformed XML ends the check with that single warning, since there is no tree left to walk.
    /// </summary>
    public static IReadOnlyList<string> Check(string svgText)
    {
        var warnings = new List<string>();
        XDocument doc;
        try
        {
            doc = XDocument.Parse(svgText, LoadOptions.None);
        }
        catch (XmlException e)
        {
            warnings.Add($"not well-formed XML: {e.Message}");
            return warnings;
        }
        // Holds the messages from Forbidden as well as the short keys "href" and "style-attr", so
        // each kind of finding is reported once per document.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var element in doc.Descendants())
        {
            string name = element.Name.LocalName;
            if (Forbidden.TryGetValue(name, out var why) && seen.Add(why))
            {
                warnings.Add(why);
            }
            foreach (var attribute in element.Attributes())
            {
                // The local name covers both href and xlink:href. A value starting with '#' points
                // inside the same document and passes. The seen test comes last so that such a
                // harmless link doesn't use up the one warning.
                if (attribute.Name.LocalName == "href" && !attribute.Value.StartsWith('#') && seen.Add("href"))
                {
                    warnings.Add($"refers to another file or address ({Shorten(attribute.Value)})");
                }
                if (attribute.Name.LocalName == "style" && seen.Add("style-attr"))
                {
                    warnings.Add("uses style attributes (use presentation attributes)");
                }
            }
        }
        var root = doc.Root;
        if (root is not null && root.Name.LocalName == "svg")
        {
            string? viewBox = (string?)root.Attribute("viewBox");
            float? width = Number((string?)root.Attribute("width"));
            float? height = Number((string?)root.Attribute("height"));
            if (viewBox is null)
            {
                warnings.Add("has no viewBox");
            }
            else if (width is null || height is null)
            {
                warnings.Add("has no width and height in design pixels");
            }
            else
            {
                // For "0 0 64 32" the last two parts give 64 by 32. The 0.01 tolerance absorbs
                // rounding: a width of 64.005 passes, 64.5 is reported.
                var parts = viewBox.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 4
                    && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float vw)
                    && float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float vh)
                    && (Math.Abs(vw - width.Value) > 0.01f || Math.Abs(vh - height.Value) > 0.01f))
                {
                    warnings.Add($"width/height {width}x{height} differ from the viewBox {vw}x{vh} (1 unit must be 1 design pixel)");
                }
            }
        }
        return warnings;
    }

    /// <summary>True for asset paths in the house form: lower-case kebab-case folders and names ("desk/letter-open-0").</summary>
    public static bool IsHouseName(string assetPath) =>
        assetPath.Length > 0 && assetPath.Split('/').All(part =>
            part.Length > 0 && part[0] != '-' && part[^1] != '-' && !part.Contains("--", StringComparison.Ordinal)
            && part.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-'));

    /// <summary>True when every pixel is fully transparent (the file drew nothing we can see).</summary>
    public static bool IsBlank(ArtRaster raster)
    {
        var pixels = raster.Pixels;
        // Pixels take four bytes with alpha last, so the loop reads bytes 3, 7, 11 and so on. An
        // empty array counts as blank.
        for (int i = 3; i < pixels.Length; i += 4)
        {
            if (pixels[i] != 0)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// "64px" and "64" both give 64; "100%" or "10mm" gives null, which Check reports like a
    /// missing size. The invariant culture keeps "1.5" the same on machines that use a decimal
    /// comma.
    /// </summary>
    private static float? Number(string? value)
    {
        if (value is null)
        {
            return null;
        }
        string v = value.Trim();
        if (v.EndsWith("px", StringComparison.Ordinal))
        {
            v = v[..^2];
        }
        return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : null;
    }

    /// <summary>
    /// Keeps a long value, such as an embedded data URI, from flooding the warning: 41 characters
    /// become the first 40 and an ellipsis.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
