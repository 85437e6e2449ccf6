using System.Collections.Concurrent;
using System.Globalization;
using System.Text.RegularExpressions;
using Gravemint.Platform.Drawing;

namespace Gravemint.Core;

/// <summary>
/// Pictures put together from the art files at run time, drawn as SVG so that they are rasterised sharp at the
/// size they are shown: a file at another size, a file with a soft glow behind it (a lit figure), and the
/// drawings of several files stacked on one canvas (see <see cref="Building.LookPictures"/>).
/// </summary>
public static partial class SvgCompose
{
    private static readonly ConcurrentDictionary<string, (DateTime Written, (string Inner, float Width, float Height)? Art)> Files = new(StringComparer.Ordinal);

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string Num(float value) => value.ToString("0.##", Inv);

    /// <summary>The drawing inside an art file's root element and the file's size, or null when it cannot be read.</summary>
    public static (string Inner, float Width, float Height)? Read(string picture, string? artRoot = null)
    {
        artRoot ??= GameContext.ArtRoot;
        if (string.IsNullOrEmpty(picture) || artRoot.Length == 0)
        {
            return null;
        }
        string file = Path.Combine(artRoot, Platform.Art.ArtPath.Normalize(picture) + ".svg");
        DateTime written = File.Exists(file) ? File.GetLastWriteTimeUtc(file) : DateTime.MinValue;
        if (Files.TryGetValue(file, out var known) && known.Written == written)
        {
            return known.Art;
        }
        var art = Load(file);
        Files[file] = (written, art);
        return art;

        static (string Inner, float Width, float Height)? Load(string f)
        {
            try
            {
                string text = File.ReadAllText(f);
                var root = RootElement().Match(text);
                if (!root.Success)
                {
                    return null;
                }
                var box = ViewBox().Match(root.Groups[1].Value);
                if (!box.Success)
                {
                    return null;
                }
                return (root.Groups[2].Value, float.Parse(box.Groups[3].Value, Inv), float.Parse(box.Groups[4].Value, Inv));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                return null;
            }
        }
    }

    /// <summary>Forgets what was read (the developer's art reload, tests).</summary>
    public static void ClearCache() => Files.Clear();

    /// <summary>SVG text of a canvas <paramref name="width"/> x <paramref name="height"/> drawn at <paramref name="scale"/>.</summary>
    public static string Canvas(float width, float height, float scale, string body) =>
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{Num(width * scale)}\" height=\"{Num(height * scale)}\" viewBox=\"0 0 {Num(width)} {Num(height)}\">\n{body}</svg>\n";

    /// <summary>
    /// A file drawn <paramref name="scale"/> times its size, optionally with a soft glow of <paramref name="glow"/>
    /// behind it; the glow's canvas is a margin larger on every side, so the picture keeps its centre.
    /// </summary>
    public static string? Scaled(string picture, float scale, string? glow = null)
    {
        if (Read(picture) is not { } art)
        {
            return null;
        }
        if (glow is null)
        {
            return Canvas(art.Width, art.Height, scale, art.Inner);
        }
        float pad = MathF.Round(Math.Min(art.Width, art.Height) * 0.15f);
        float w = art.Width + 2 * pad, h = art.Height + 2 * pad;
        string halo =
            "<defs><filter id=\"lit\" x=\"-50%\" y=\"-50%\" width=\"200%\" height=\"200%\"><feGaussianBlur stdDeviation=\"24\"/></filter></defs>\n"
            + $"<ellipse cx=\"{Num(w / 2)}\" cy=\"{Num(h / 2)}\" rx=\"{Num(art.Width * 0.5f)}\" ry=\"{Num(art.Height * 0.5f)}\" fill=\"{glow}\" opacity=\"0.8\" filter=\"url(#lit)\"/>\n";
        return $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{Num(w * scale)}\" height=\"{Num(h * scale)}\" viewBox=\"0 0 {Num(w)} {Num(h)}\">\n"
            + halo + $"<g transform=\"translate({Num(pad)} {Num(pad)})\">\n{art.Inner}</g>\n</svg>\n";
    }

    /// <summary>The sprite of <see cref="Scaled"/> under a key of its own; the plain file's sprite when it cannot be composed (or without art).</summary>
    public static Sprite? ScaledSprite(string picture, float scale, string? glow = null)
    {
        if (string.IsNullOrEmpty(picture))
        {
            return null;
        }
        if ((scale != 1f || glow is not null) && Scaled(picture, scale, glow) is { } svg)
        {
            if (GameContext.GeneratedSpriteLookup(ScaledKey(picture, scale, glow), svg) is { } generated)
            {
                return generated;
            }
        }
        return GameContext.SpriteLookup(picture);
    }

    /// <summary>Draws the picture <see cref="ScaledSprite"/> will give on another thread ahead (any thread may call it).</summary>
    public static void PrepareScaled(string picture, float scale, string? glow = null)
    {
        if (!string.IsNullOrEmpty(picture) && (scale != 1f || glow is not null) && Scaled(picture, scale, glow) is { } svg)
        {
            GameContext.GeneratedSpritePrepare(ScaledKey(picture, scale, glow), svg);
        }
    }

    private static string ScaledKey(string picture, float scale, string? glow) =>
        $"{Platform.Art.ArtPath.Normalize(picture)}@{Num(scale)}{(glow is null ? "" : "-lit")}";

    [GeneratedRegex("<svg([^>]*)>(.*)</svg>", RegexOptions.Singleline)]
    private static partial Regex RootElement();

    [GeneratedRegex("viewBox=\"\\s*([-0-9.]+)[\\s,]+([-0-9.]+)[\\s,]+([0-9.]+)[\\s,]+([0-9.]+)\\s*\"")]
    private static partial Regex ViewBox();
}
