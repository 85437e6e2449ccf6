using Gravemint.Desk;
using Gravemint.Frontend;
using Gravemint.Platform.Drawing;
using Gravemint.State;

namespace Gravemint.Gadgets;

/// <summary>The bar's flyer, always on the desk; its picture follows the chosen language from the next frame.</summary>
public sealed class Flyer : DeskItem, Interactable, Ownable
{
    public static Flyer? instance;

    public SpriteRenderer? FlyerRenderer;
    public Sprite? SpriteFlyerNorm, SpriteFlyerZHS, SpriteFlyerZHT;

    /// <summary>The language whose picture is shown.</summary>
    public ESupportedLanguageCode ShownLanguage { get; private set; } = ESupportedLanguageCode.en;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public static ESupportedLanguageCode PictureLanguage(ESupportedLanguageCode language) => language switch
    {
        ESupportedLanguageCode.zhs => ESupportedLanguageCode.zhs,
        ESupportedLanguageCode.zht => ESupportedLanguageCode.zht,
        _ => ESupportedLanguageCode.en,
    };

    protected override void OnUpdate()
    {
        StandardUpdate();
        var language = PictureLanguage(SaveManager.instance?.CurrentOptions.CurrentLanguageCode ?? ESupportedLanguageCode.en);
        var picture = language switch
        {
            ESupportedLanguageCode.zhs => SpriteFlyerZHS,
            ESupportedLanguageCode.zht => SpriteFlyerZHT,
            _ => SpriteFlyerNorm,
        };
        ShownLanguage = language;
        if (FlyerRenderer is not null && FlyerRenderer.Sprite != picture)
        {
            FlyerRenderer.Sprite = picture;
        }
    }

    public void Interact()
    {
    }

    public void HandleOwnedStatus() => Node.SetActive(true);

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
