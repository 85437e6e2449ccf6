using Gravemint.Desk;
using Gravemint.Frontend;

namespace Gravemint.Comics;

/// <summary>The ending a world gets: its four panels (a slot is null when no panel goes there), the band of the overall panel and the music.</summary>
public sealed record EndingComposition(
    IReadOnlyList<EndingPanel?> Panels,
    EGoodBadNeutral Band,
    bool bMurderEnding,
    bool bUtopianSecondPanel,
    int Average)
{
    /// <summary>The gallery panels this ending shows, in panel order (a personal error panel shows none).</summary>
    public IEnumerable<EGalleryPanelType> Shown => Panels.Where(p => p?.Unlocks is not null).Select(p => p!.Unlocks!.Value);

    /// <summary>True when no personal ending applied and the error panel stands in.</summary>
    public bool bErrorEnding => Panels.Count > 3 && Panels[3] is { Unlocks: null };

    /// <summary>Scene-settings name of the ending music for the band.</summary>
    public string MusicSetting => (Band, bMurderEnding) switch
    {
        (EGoodBadNeutral.Good, true) => "EndClipGoodChaosEvilTakeover",
        (EGoodBadNeutral.Good, false) => "EndClipGoodChaosGoodTakeover",
        (EGoodBadNeutral.Neutral, true) => "EndClipNeutralChaosEvilTakeover",
        (EGoodBadNeutral.Neutral, false) => "EndClipNeutralChaosGoodTakeover",
        (_, true) => "EndClipBadChaosEvilTakeover",
        _ => "EndClipBadChaosFiredPet",
    };

    /// <summary>A short name of the personal ending: "murder", "pet", "fired", "takeover" or "error".</summary>
    public string PersonalEnding => Panels.Count > 3 && Panels[3]?.Unlocks is { } t ? t switch
    {
        EGalleryPanelType.PersonalMurder => "murder",
        EGalleryPanelType.PersonalPet => "pet",
        EGalleryPanelType.PersonalFired => "fired",
        _ => "takeover",
    } : "error";
}
