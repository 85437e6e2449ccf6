using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using System.Numerics;

namespace Gravemint.Gadgets;

/// <summary>
/// The desk lamp from the shop: a click switches its light on or off. With the sin bulb screwed in, the light
/// turns red and shows what is written on the desk in sin ink, and the hover texts are the bulb's.
/// </summary>
public sealed class DeskLamp : OwnableDeskItem<DeskLamp>
{
    public const string OwnedVariable = "inventory.desklamp";
    public const string SinBulbVariable = "inventory.sin_bulb";
    public const string NoSinBulbTemplateText = "This is a Lamp... OF DEATH. Probably the most useless thing here.";

    public DeskLampLight? Light;
    public string ClipInteract = "";

    /// <summary>Clicks since the daily analytics report last read them.</summary>
    public int TimesClicked;

    /// <summary>Technical name of the sin bulb's <c>template_item</c>.</summary>
    public string SinBulbTemplateReference = "";
    public NarrativeObject? SinBulbTemplate;
    private bool _sinBulbLookedUp;

    public override bool IsOwned() => Flag(OwnedVariable);

    /// <summary>Its pool of light (and the sin ink it shows) from the item's "light" and "sin_ink" settings.</summary>
    public override void Configure(SceneSettings s)
    {
        ClipInteract = s.GetString("sound_interact", "ClipSwitchClick");
        SinBulbTemplateReference = s.GetString("sin_bulb_item", "item_sin_bulb");
        Light = DeskLampLight.Build(Node, GadgetParts.Section(s, "light"), GadgetParts.Section(s, "sin_ink"));
    }

    protected override void OnStart()
    {
        base.OnStart();
        // A lamp that leaves the screen comes back to the middle of the desk (at its own depth), not where it stood.
        SetOrigin(new Vector3(0, 0, Node.WorldPosition.Z));
    }

    protected override void OnOwnedStatusChecked(bool owned) => DeskLampLight.instance?.CheckSinBulbActive();

    public static bool HasSinBulb() => GameContext.Database?.GetBool(SinBulbVariable) == true;

    public bool IsLightOn() => Light is not null && Light.Node.ActiveSelf;

    public override void Interact()
    {
        TimesClicked++;
        AudioManager.instance?.PlayOneShotEffect(ClipInteract, 1f);
        if (Light is not null)
        {
            Light.Node.SetActive(!Light.Node.ActiveSelf);
        }
    }

    public NarrativeObject? GetSinBulbTemplate()
    {
        if (SinBulbTemplate is null && !_sinBulbLookedUp && !string.IsNullOrEmpty(SinBulbTemplateReference))
        {
            _sinBulbLookedUp = true;
            SinBulbTemplate = GameContext.Database?.Resolve(SinBulbTemplateReference, "template_item");
        }
        return SinBulbTemplate;
    }

    public override string GetHoverText()
    {
        if (!HasSinBulb())
        {
            return base.GetHoverText();
        }
        var bulb = GetSinBulbTemplate();
        if (bulb is null || GameContext.Database is not { } db)
        {
            return NoSinBulbTemplateText;
        }
        if (GameManager.instance?.bLoreMode == true)
        {
            return db.Localize(bulb, "item_description");
        }
        int index = HoverTextIndex++;
        return db.Localize(bulb, (index % 3) switch
        {
            0 => "item_flavour_text_first",
            1 => "item_flavour_text_second",
            _ => "item_flavour_text_third",
        });
    }
}
