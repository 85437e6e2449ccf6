using System.Numerics;
using Gravemint.Core;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;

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

    /// <summary>
    /// The light under <paramref name="lamp"/> (it moves with the lamp) and the sin ink on the desk beside it,
    /// from the lamp's "light" and "sin_ink" settings.
    /// </summary>
    public static DeskLampLight Build(Node lamp, SceneSettings light, SceneSettings ink)
    {
        var node = GadgetParts.Child(lamp, "DeskLampLight", light.GetVector3("offset", new Vector3(2.55f, -1.75f, -0.05f)));
        var lampLight = node.AddBehaviour<DeskLampLight>();
        lampLight.SpriteNormal = GadgetParts.Art(light.GetString("picture", "desk/lamp-light"));
        lampLight.SpriteSinBulb = GadgetParts.Art(light.GetString("picture_sin", "desk/lamp-light-sin"));
        var size = light.GetVector2("size", new Vector2(1040, 720));
        // Over the things on the desk, under held tools and flipping coins.
        lampLight.RendererLight = GadgetParts.Picture(node, light.GetString("picture", "desk/lamp-light"), size, new Color(255, 227, 154, 40), light.GetInt("order", 5));
        lampLight.MaskSinBulb = node.AddBehaviour<SpriteMask>();
        lampLight.MaskSinBulb.Size = size / 100f;
        node.SetActive(light.GetBool("on", true));

        // Writing on the desk top that only the sin bulb's light brings out; it stays where it is written.
        var desk = lamp.Parent ?? lamp;
        var inkNode = GadgetParts.Child(desk, "SinInk", ink.GetVector3("position", new Vector3(-2.3f, 2.2f, -0.4f)));
        var picture = GadgetParts.Picture(inkNode, ink.GetString("picture", "desk/sin-ink"), ink.GetVector2("size", new Vector2(860, 520)), new Color(176, 37, 42, 0));
        picture.Visible = false;
        lampLight.SinInk.Add(picture);
        return lampLight;
    }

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
