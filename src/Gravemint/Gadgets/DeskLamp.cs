using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Narrative;

namespace Gravemint.Gadgets;

/// <summary>
/// The desk lamp from the shop: a click switches its light on or off. With the sin bulb screwed in, the light
/// turns red and shows what is written on the desk in sin ink, and the hover texts are the bulb's.
/// </summary>
public sealed class DeskLamp : DeskItem, Interactable, Ownable
{
    public const string OwnedVariable = "inventory.desklamp";
    public const string SinBulbVariable = "inventory.sin_bulb";
    public const string NoSinBulbTemplateText = "This is a Lamp... OF DEATH. Probably the most useless thing here.";

    public static DeskLamp? instance;

    public DeskLampLight? Light;
    public string ClipInteract = "";

    /// <summary>Clicks since the daily analytics report last read them.</summary>
    public int TimesClicked;

    /// <summary>Technical name of the sin bulb's <c>template_item</c>.</summary>
    public string SinBulbTemplateReference = "";
    public NarrativeObject? SinBulbTemplate;
    private bool _sinBulbLookedUp;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public static bool HasSinBulb() => GameContext.Database?.GetBool(SinBulbVariable) == true;

    public bool IsLightOn() => Light is not null && Light.Node.ActiveSelf;

    public void Interact()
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

    public void HandleOwnedStatus()
    {
        Node.SetActive(GameContext.Database?.GetBool(OwnedVariable) == true);
        DeskLampLight.instance?.CheckSinBulbActive();
    }

    public void HandleUsed()
    {
    }

    public void Hover()
    {
    }

    public void Unhover()
    {
    }
}
