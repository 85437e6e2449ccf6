using Gravemint.Core;
using Gravemint.Platform.Drawing;

namespace Gravemint.Gadgets;

/// <summary>
/// The pool of light the desk lamp throws on the desk. Its picture is the warm light of the ordinary bulb or
/// the red light of the sin bulb; the same picture shapes its mask, inside which the things written in sin ink
/// show (only under the sin bulb, and only while the light is on).
/// </summary>
public sealed class DeskLampLight : SingletonBehaviour<DeskLampLight>
{
    public SpriteMask? MaskSinBulb;
    public SpriteRenderer? RendererLight;
    public Sprite? SpriteNormal, SpriteSinBulb;

    /// <summary>Pictures that show only inside the light under the sin bulb.</summary>
    public readonly List<SpriteRenderer> SinInk = new();

    /// <summary>True while the sin bulb's picture is in the lamp.</summary>
    public bool bSinBulbActive;

    protected override void OnStart()
    {
        if (MaskSinBulb is not null)
        {
            MaskSinBulb.Enabled = true;
        }
        CheckSinBulbActive();
    }

    public void CheckSinBulbActive()
    {
        bSinBulbActive = DeskLamp.HasSinBulb();
        var picture = bSinBulbActive ? SpriteSinBulb : SpriteNormal;
        if (RendererLight is not null)
        {
            RendererLight.Sprite = picture;
        }
        if (MaskSinBulb is not null && picture is not null)
        {
            MaskSinBulb.Size = picture.WorldSize;
        }
        foreach (var ink in SinInk)
        {
            ink.Visible = bSinBulbActive;
            ink.Mask = MaskSinBulb;
        }
    }
}
