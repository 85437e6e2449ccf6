/*
 * Configure loads three pictures and finds the renderer on the item's Look child; OnUpdate then
 * reads the language from the current options, narrows it through PictureLanguage and swaps the
 * sprite when it differs.
 */
using Gravemint.Desk;
using Gravemint.Frontend;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.State;

namespace Gravemint.Gadgets;

/// <summary>The bar's flyer, always on the desk; its picture follows the chosen language from the next frame.</summary>
public sealed class Flyer : OwnableDeskItem<Flyer>
{
    public SpriteRenderer? FlyerRenderer;
    /// <summary>
    /// Null when its setting is an empty path, since Art then looks nothing up.
    /// </summary>
    public Sprite? SpriteFlyerNorm, SpriteFlyerZHS, SpriteFlyerZHT;

    /// <summary>The language whose picture is shown.</summary>
    public ESupportedLanguageCode ShownLanguage { get; private set; } = ESupportedLanguageCode.en;

    public override bool IsOwned() => true;

    public override void Configure(SceneSettings s)
    {
        SpriteFlyerNorm = GadgetParts.Art(s.GetString("picture", "desk/flyer"));
        SpriteFlyerZHS = GadgetParts.Art(s.GetString("picture_zhs", "desk/flyer-zhs"));
        SpriteFlyerZHT = GadgetParts.Art(s.GetString("picture_zht", "desk/flyer-zht"));
        FlyerRenderer = GadgetParts.Look(Node);
    }

    /// <summary>
    /// Folds each language without a picture of its own into en, so ShownLanguage is only ever en,
    /// zhs or zht.
    /// </summary>
    public static ESupportedLanguageCode PictureLanguage(ESupportedLanguageCode language) => language switch
    {
        ESupportedLanguageCode.zhs => ESupportedLanguageCode.zhs,
        ESupportedLanguageCode.zht => ESupportedLanguageCode.zht,
        _ => ESupportedLanguageCode.en,
    };

    protected override void OnUpdate()
    {
        StandardUpdate();
        // With no save manager yet, the language falls back to en.
        var language = PictureLanguage(SaveManager.instance?.CurrentOptions.CurrentLanguageCode ?? ESupportedLanguageCode.en);
        var picture = language switch
        {
            ESupportedLanguageCode.zhs => SpriteFlyerZHS,
            ESupportedLanguageCode.zht => SpriteFlyerZHT,
            _ => SpriteFlyerNorm,
        };
        ShownLanguage = language;
        // Runs every frame, so the sprite is assigned only on a real change; a missing picture
        // leaves the last one up instead of blanking the flyer.
        if (FlyerRenderer is not null && picture is not null && FlyerRenderer.Sprite != picture)
        {
            FlyerRenderer.Sprite = picture;
        }
    }
}
