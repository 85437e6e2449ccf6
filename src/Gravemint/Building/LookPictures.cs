using System.Text;
using Gravemint.Core;
using Gravemint.Platform.Drawing;

namespace Gravemint.Building;

/// <summary>
/// The player's look, put together from the look pictures of <c>assets/art/looks/</c>: every head, body and hat
/// picture is drawn on the same canvas (<see cref="Width"/> x <see cref="Height"/>, the whole figure from the hat
/// to the feet), so the layers simply lie on top of each other. The head is drawn only inside the neck mask of
/// the body's kind, so that the collar comes in front of the chin; heads whose tentacles or leaves hang over
/// the collar are drawn whole. The mirror, the figure in the elevator, the ending's panels and the office at the
/// end all dress the player through here.
/// </summary>
public static class LookPictures
{
    public const float Width = 440f, Height = 760f;

    /// <summary>Whether a head picture is drawn without the neck mask.</summary>
    public static bool IsUnmasked(string headPicture) =>
        headPicture.Contains("cthulhu", StringComparison.Ordinal) || headPicture.Contains("pumpkin", StringComparison.Ordinal);

    /// <summary>The neck mask of a body picture: the cape's, the bow tie's, or the tie's (everything else).</summary>
    public static string MaskFor(string bodyPicture, string suitTie, string suitBowtie, string cape) =>
        bodyPicture.Contains("cape", StringComparison.Ordinal) ? cape
        : bodyPicture.Contains("bowtie", StringComparison.Ordinal) ? suitBowtie
        : suitTie;

    /// <summary>The three neck masks where the scene settings name none.</summary>
    public const string DefaultMaskSuitTie = "looks/mask-suit-tie", DefaultMaskSuitBowtie = "looks/mask-suit-bowtie", DefaultMaskCape = "looks/mask-cape";

    public static string DefaultMaskFor(string bodyPicture) => MaskFor(bodyPicture, DefaultMaskSuitTie, DefaultMaskSuitBowtie, DefaultMaskCape);

    /// <summary>Whether a picture is one of the look pictures (drawn on the look canvas), by its place under <c>looks/</c>.</summary>
    public static bool IsLookPicture(string? picture) =>
        !string.IsNullOrEmpty(picture) && Platform.Art.ArtPath.Normalize(picture).StartsWith("looks/", StringComparison.Ordinal);

    /// <summary>The head's drawing clipped to the mask's shapes; the whole drawing without a mask. The art folder is the game's unless given.</summary>
    public static string? HeadLayer(string head, string? mask, string? artRoot = null)
    {
        const string id = "neck";
        if (SvgCompose.Read(head, artRoot) is not { } art)
        {
            return null;
        }
        if (string.IsNullOrEmpty(mask) || SvgCompose.Read(mask, artRoot) is not { } shape)
        {
            return art.Inner;
        }
        return $"<defs><clipPath id=\"{id}\">\n{shape.Inner}</clipPath></defs>\n<g clip-path=\"url(#{id})\">\n{art.Inner}</g>\n";
    }

    /// <summary>The head alone at a scale, masked; null when its files cannot be read.</summary>
    public static string? HeadSvg(string head, string? mask, float scale, string? artRoot = null) =>
        HeadLayer(head, mask, artRoot) is { } layer ? SvgCompose.Canvas(Width, Height, scale, layer) : null;

    /// <summary>Body, masked head and hat as one picture (any of them may be missing), with drawing added over the body and in front of all.</summary>
    public static string? FigureSvg(string? head, string? body, string? hat, string? mask, float scale, string overBody = "", string inFront = "")
    {
        var sb = new StringBuilder();
        bool any = false;
        if (!string.IsNullOrEmpty(body) && SvgCompose.Read(body) is { } b)
        {
            sb.Append(b.Inner);
            any = true;
        }
        sb.Append(overBody);
        if (!string.IsNullOrEmpty(head) && HeadLayer(head, mask) is { } h)
        {
            sb.Append(h);
            any = true;
        }
        if (!string.IsNullOrEmpty(hat) && SvgCompose.Read(hat) is { } t)
        {
            sb.Append(t.Inner);
            any = true;
        }
        sb.Append(inFront);
        return any ? SvgCompose.Canvas(Width, Height, scale, sb.ToString()) : null;
    }

    /// <summary>A sprite of the masked head under <paramref name="key"/>; the plain head picture when it cannot be composed.</summary>
    public static Sprite? HeadSprite(string key, string head, string? mask, float scale)
    {
        if ((!string.IsNullOrEmpty(mask) || scale != 1f) && HeadSvg(head, mask, scale) is { } svg
            && GameContext.GeneratedSpriteLookup(key, svg) is { } sprite)
        {
            return sprite;
        }
        return scale == 1f ? GameContext.SpriteLookup(head) : SvgCompose.ScaledSprite(head, scale);
    }
}
