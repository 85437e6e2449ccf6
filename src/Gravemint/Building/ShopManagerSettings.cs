/*
 * Copies scene settings into a ShopManager and returns that same manager. It has to run before
 * ReadCatalogue, which resolves the reference strings set here; a later change takes effect only
 * once the catalogue is read again. The hat and override lists are refilled in place.
 */
using Gravemint.Platform.Core;

namespace Gravemint.Building;

/// <summary>Applies the "shop_manager" section of the world's scene settings to the shop manager.</summary>
public static class ShopManagerSettings
{
    public static ShopManager Apply(ShopManager m, SceneSettings s)
    {
        m.ItemFolderReference = s.GetString("ItemFolderReference");
        m.StarterHeadReference = s.GetString("StarterHeadReference");
        m.StarterBodyReference = s.GetString("StarterBodyReference");
        m.ShopKeeperAltGreetReference = s.GetString("ShopKeeperAltGreetReference");
        m.ShopKeeperHelloDialogueReference = s.GetString("ShopKeeperHelloDialogueReference");
        m.MirrorReference = s.GetString("MirrorReference");
        m.EraserReference = s.GetString("EraserReference");
        m.RaVisualTemplateRef = s.GetString("RaVisualTemplateRef");
        // The manager's present value is the fallback, so a missing key keeps the raise at its
        // initial 2.84.
        m.MirrorRaise = s.GetFloat("MirrorRaise", m.MirrorRaise);
        m.MirrorColliderOffsetY = s.GetFloat("MirrorColliderOffsetY", m.MirrorColliderOffsetY);
        // Without this section the loop still runs, so hats from an earlier call are cleared.
        var hats = s.GetSection("hats") ?? new SceneSettings(s.Source);
        foreach (var (key, list) in new[]
        {
            ("general", m.HatListGeneral), ("anubis", m.HatListAnubis), ("smoking_man", m.HatListSmokingMan),
            ("plague_doctor", m.HatListPlagueDoctor), ("cthulhu", m.HatListCthulhu), ("woman", m.HatListWoman),
            ("ra", m.HatListRa), ("pumpkin", m.HatListPumpkin),
        })
        {
            list.Clear();
            // Order matters: GetHatAssetByIndex takes the hat index as the position in this list.
            list.AddRange(hats.GetStringList(key));
        }
        var overrides = s.GetSection("hat_head_overrides") ?? new SceneSettings(s.Source);
        foreach (var (key, list) in new[] { ("anubis", m.HatHeadOverridesAnubis), ("kitty", m.HatHeadOverridesKitty) })
        {
            list.Clear();
            // Entries that are not settings sections are skipped.
            foreach (var pair in overrides.GetList(key).OfType<SceneSettings>())
            {
                list.Add(new HatHeadOverridePair(pair.GetString("original"), pair.GetString("hat")));
            }
        }
        return m;
    }
}
