/*
 * Turns a run's EndingState into the four panel slots of an EndingComposition, and records which
 * gallery panels that ending unlocks. Compose fills slots 0 and 1 through ParameterPanel, slot 2
 * from the evil triggers and the average, and slot 3 from an ordered chain of story flags. Unlock
 * is a separate, later step that walks the composition's Shown panels, tests each with IsSeen and
 * marks the new ones with SetSeen. Compose changes nothing, while Unlock writes to the carry-over
 * state, so a second call with the same ending returns an empty list.
 */
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Frontend;
using Gravemint.State;

namespace Gravemint.Comics;

/// <summary>
/// Composes the ending comic's four panels from the state of the world: a parameter panel, a second parameter
/// panel, the overall panel and the personal panel, each with its epilogue. Pure: it reads nothing but its
/// argument, so the ending page, the simulator and the tests share it.
/// </summary>
public static class EndingComposer
{
    /// <summary>The Utopian threshold of the world's bands.</summary>
    public const int Utopian = 350;

    public const string ErrorText = "...i am error...";

    /// <param name="utopian">The Utopian band threshold (the game manager's; 350 by default).</param>
    public static EndingComposition Compose(EndingState world, int utopian = Utopian)
    {
        // One trigger out of the four is enough, and it outranks the average in the choices below:
        // a world averaging 400 with a single trigger still gets the bad overall panel.
        bool evil = world.AnyEvilTrigger;
        // Both threshold tests use this truncated integer. Parameters that sum to 1401 give 350,
        // which passes the at-or-above test for the overall panel but not the strictly-above test
        // for the second panel.
        int average = world.Average;
        var panels = new EndingPanel?[4];

        // First: the second-worst parameter when any part of the world is in ruin, else the best.
        panels[0] = evil
            ? ParameterPanel(world.SecondWorstParameterName, good: false, layer: "EndComic1")
            : ParameterPanel(world.BestParameterName, good: true, layer: null);

        // Second: a properly finished, untroubled, utopian world shows its second-best; any other its worst.
        bool utopianSecond = world.Finished && !evil && average > utopian;
        // An ordinary untroubled world therefore pairs its best parameter with its worst, a
        // troubled one its second-worst with its worst, and a utopian one its best with its
        // second-best.
        panels[1] = utopianSecond
            ? ParameterPanel(world.SecondBestParameterName, good: true, layer: "EndComic2")
            : ParameterPanel(world.WorstParameterName, good: false, layer: null);

        // Overall.
        EGoodBadNeutral band;
        if (evil)
        {
            // The gallery names measure chaos, so they run opposite to the band: Bad unlocks
            // ChaosHigh and Good unlocks ChaosLow.
            band = EGoodBadNeutral.Bad;
            panels[2] = new EndingPanel("PanelOverallBad", "EpilogueTextChaosBad", EGalleryPanelType.ChaosHigh);
        }
        else if (average >= utopian)
        {
            band = EGoodBadNeutral.Good;
            panels[2] = new EndingPanel("PanelOverallGood", "EpilogueTextChaosGood", EGalleryPanelType.ChaosLow);
        }
        else
        {
            band = EGoodBadNeutral.Neutral;
            panels[2] = new EndingPanel("PanelOverallNeutral", "EpilogueTextChaosNeutral", EGalleryPanelType.ChaosMid);
        }

        // Personal.
        bool murder = false;
        // The order of these tests is the priority of the endings. Murder comes first and needs
        // neither Finished nor a trigger; evil only picks its epilogue. The pet ending must
        // precede the fired one, or a finished, troubled world with the extreme flag would end as
        // fired.
        if (world.SubplotFinaleActivated && !world.FateSpared)
        {
            murder = true;
            panels[3] = new EndingPanel("PanelPersonalFateMurder", evil ? "EpilogueTextPersonalMurderBad" : "EpilogueTextPersonalMurderGood", EGalleryPanelType.PersonalMurder);
        }
        else if (world.FourteenGotExtreme && evil)
        {
            panels[3] = new EndingPanel("PanelPersonalFatePet", "EpilogueTextPersonalPet", EGalleryPanelType.PersonalPet);
        }
        else if (world.Finished && evil)
        {
            panels[3] = new EndingPanel("PanelPersonalFateFired", "EpilogueTextPersonalFired", EGalleryPanelType.PersonalFired);
        }
        else if (world.Finished)
        {
            panels[3] = new EndingPanel("PanelPersonalFateTakeover", "EpilogueTextPersonalTakeover", EGalleryPanelType.PersonalTakeover);
        }
        else
        {
            // Borrows the fired template but unlocks nothing. The null Unlocks is what makes
            // bErrorEnding true and keeps this slot out of Shown, so an error ending does not mark
            // PersonalFired as seen.
            panels[3] = new EndingPanel("PanelPersonalFateFired", null, null, ErrorText);
        }
        // Band and murder together select the composition's MusicSetting.
        return new EndingComposition(panels, band, murder, utopianSecond, average);
    }

    /// <summary>
    /// Builds the panel of one parameter from its name, which is lower-cased before matching. An
    /// unrecognised name gives null, and Compose then leaves that slot empty instead of failing.
    /// </summary>
    private static EndingPanel? ParameterPanel(string name, bool good, string? layer)
    {
        string? p = name.ToLowerInvariant() switch
        {
            WorldParameters.Ecology => "Ecology",
            WorldParameters.Health => "Health",
            WorldParameters.Peace => "Peace",
            WorldParameters.Prosperity => "Prosperity",
            _ => null,
        };
        if (p is null)
        {
            return null;
        }
        // The enum member is found by its text, e.g. "Ecology" + "High" gives EcologyHigh.
        // Renaming such a member still compiles, but Enum.Parse then throws when the panel is
        // composed.
        var type = Enum.Parse<EGalleryPanelType>(p + (good ? "High" : "Low"));
        string side = good ? "Good" : "Bad";
        // Template and epilogue names end in Good or Bad where the gallery type ends in High or
        // Low: Ecology with good set gives "PanelEcologyGood" and "EpilogueTextEcologyGood".
        return new EndingPanel("Panel" + p + side, "EpilogueText" + p + side, type, RenderLayer: layer);
    }

    /// <summary>The carry-over flag of a gallery panel.</summary>
    public static bool IsSeen(CarryoverPlayerState carry, EGalleryPanelType type) => type switch
    {
        EGalleryPanelType.PeaceHigh => carry.bPeaceHigh,
        EGalleryPanelType.ProsperityHigh => carry.bProsperityHigh,
        EGalleryPanelType.EcologyHigh => carry.bEcologyHigh,
        EGalleryPanelType.HealthHigh => carry.bHealthHigh,
        EGalleryPanelType.PeaceLow => carry.bPeaceLow,
        EGalleryPanelType.ProsperityLow => carry.bProsperityLow,
        EGalleryPanelType.EcologyLow => carry.bEcologyLow,
        EGalleryPanelType.HealthLow => carry.bHealthLow,
        EGalleryPanelType.ChaosLow => carry.bChaosLow,
        EGalleryPanelType.ChaosMid => carry.bChaosMid,
        EGalleryPanelType.ChaosHigh => carry.bChaosHigh,
        EGalleryPanelType.PersonalPet => carry.bPersonalPet,
        EGalleryPanelType.PersonalFired => carry.bPersonalFired,
        EGalleryPanelType.PersonalTakeover => carry.bPersonalTakeover,
        EGalleryPanelType.PersonalMurder => carry.bPersonalMurder,
        _ => false,
    };

    /// <summary>
    /// Must cover the same types as IsSeen. A type missing from both would never be marked, and
    /// Unlock would report it as new on each call.
    /// </summary>
    private static void SetSeen(CarryoverPlayerState carry, EGalleryPanelType type)
    {
        switch (type)
        {
            case EGalleryPanelType.PeaceHigh: carry.bPeaceHigh = true; break;
            case EGalleryPanelType.ProsperityHigh: carry.bProsperityHigh = true; break;
            case EGalleryPanelType.EcologyHigh: carry.bEcologyHigh = true; break;
            case EGalleryPanelType.HealthHigh: carry.bHealthHigh = true; break;
            case EGalleryPanelType.PeaceLow: carry.bPeaceLow = true; break;
            case EGalleryPanelType.ProsperityLow: carry.bProsperityLow = true; break;
            case EGalleryPanelType.EcologyLow: carry.bEcologyLow = true; break;
            case EGalleryPanelType.HealthLow: carry.bHealthLow = true; break;
            case EGalleryPanelType.ChaosLow: carry.bChaosLow = true; break;
            case EGalleryPanelType.ChaosMid: carry.bChaosMid = true; break;
            case EGalleryPanelType.ChaosHigh: carry.bChaosHigh = true; break;
            case EGalleryPanelType.PersonalPet: carry.bPersonalPet = true; break;
            case EGalleryPanelType.PersonalFired: carry.bPersonalFired = true; break;
            case EGalleryPanelType.PersonalTakeover: carry.bPersonalTakeover = true; break;
            case EGalleryPanelType.PersonalMurder: carry.bPersonalMurder = true; break;
        }
    }

    /// <summary>Sets the seen flag of every panel the ending shows; returns those seen for the first time, in order.</summary>
    public static List<EGalleryPanelType> Unlock(CarryoverPlayerState carry, EndingComposition ending)
    {
        var fresh = new List<EGalleryPanelType>();
        foreach (var type in ending.Shown)
        {
            // The flag is set before the next type is tested, so a type shown twice in one ending
            // is returned once.
            if (!IsSeen(carry, type))
            {
                SetSeen(carry, type);
                fresh.Add(type);
            }
        }
        return fresh;
    }
}
