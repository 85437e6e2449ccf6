/*
 * Tests how EndingComposer turns the final state of the world into an ending: four panels with
 * their epilogues, a music setting and the gallery panels to unlock. The tests start from one
 * fair, finished world and change only the fields a case is about, so a row shows which fact tips
 * the result. Compose builds the ending from the state alone; Unlock then records its panels in
 * the carried-over player state and returns the new ones.
 */
using Gravemint.Comics;
using Gravemint.Desk;
using Gravemint.Frontend;
using Gravemint.State;

namespace Gravemint.Tests.Comics;

public class EndingComposerTests
{
    // A finished run in a fair world: best peace, worst ecology, no trigger, average 100.
    private static readonly EndingState Fair = new()
    {
        Ecology = -50, Health = 100, Peace = 250, Prosperity = 100,
        BestParameterName = "peace", WorstParameterName = "ecology",
        SecondBestParameterName = "health", SecondWorstParameterName = "prosperity",
        Finished = true,
    };

    /// <summary>
    /// Gives all four parameters the same value, so the average equals the argument. The best and
    /// worst names are plain fields and stay as in Fair: peace best, ecology worst, health second
    /// best.
    /// </summary>
    private static EndingState Utopia(int average) => Fair with { Ecology = average, Health = average, Peace = average, Prosperity = average };

    /// <summary>
    /// The four panels come in a fixed order: two parameters, the overall state, the player's own
    /// fate. An evil trigger replaces the best and worst pair with the two worst. For the fate, the
    /// finale counts as murder unless Fate was spared, and the pet needs both the cleared desk and
    /// a ruined world. The music joins the overall state with the fate, and the error ending shares
    /// the clip of the takeover. A dash stands for an empty panel or a missing epilogue.
    /// </summary>
    public static TheoryData<string, EndingState, string> Cases => new()
    {
        // name, world, expected: panel templates | epilogues | music
        { "evil trigger: second-worst then worst, chaos, fired", Fair with { EvilEcology = true },
            "PanelProsperityBad PanelEcologyBad PanelOverallBad PanelPersonalFateFired | EpilogueTextProsperityBad EpilogueTextEcologyBad EpilogueTextChaosBad EpilogueTextPersonalFired | EndClipBadChaosFiredPet" },
        { "fair world, finished: best, worst, balance, takeover", Fair,
            "PanelPeaceGood PanelEcologyBad PanelOverallNeutral PanelPersonalFateTakeover | EpilogueTextPeaceGood EpilogueTextEcologyBad EpilogueTextChaosNeutral EpilogueTextPersonalTakeover | EndClipNeutralChaosGoodTakeover" },
        { "average exactly at utopia: good overall but the worst's bad panel second", Utopia(350),
            "PanelPeaceGood PanelEcologyBad PanelOverallGood PanelPersonalFateTakeover | EpilogueTextPeaceGood EpilogueTextEcologyBad EpilogueTextChaosGood EpilogueTextPersonalTakeover | EndClipGoodChaosGoodTakeover" },
        { "average above utopia: the second-best's good panel second", Utopia(351),
            "PanelPeaceGood PanelHealthGood PanelOverallGood PanelPersonalFateTakeover | EpilogueTextPeaceGood EpilogueTextHealthGood EpilogueTextChaosGood EpilogueTextPersonalTakeover | EndClipGoodChaosGoodTakeover" },
        { "utopia without game.finished: worst second, error panel", Utopia(400) with { Finished = false },
            "PanelPeaceGood PanelEcologyBad PanelOverallGood PanelPersonalFateFired | EpilogueTextPeaceGood EpilogueTextEcologyBad EpilogueTextChaosGood - | EndClipGoodChaosGoodTakeover" },
        { "murder in a ruined world", Fair with { EvilHealth = true, SubplotFinaleActivated = true, Finished = false },
            "PanelProsperityBad PanelEcologyBad PanelOverallBad PanelPersonalFateMurder | EpilogueTextProsperityBad EpilogueTextEcologyBad EpilogueTextChaosBad EpilogueTextPersonalMurderBad | EndClipBadChaosEvilTakeover" },
        { "murder in a fair world", Fair with { SubplotFinaleActivated = true },
            "PanelPeaceGood PanelEcologyBad PanelOverallNeutral PanelPersonalFateMurder | EpilogueTextPeaceGood EpilogueTextEcologyBad EpilogueTextChaosNeutral EpilogueTextPersonalMurderGood | EndClipNeutralChaosEvilTakeover" },
        { "murder in utopia", Utopia(500) with { SubplotFinaleActivated = true },
            "PanelPeaceGood PanelHealthGood PanelOverallGood PanelPersonalFateMurder | EpilogueTextPeaceGood EpilogueTextHealthGood EpilogueTextChaosGood EpilogueTextPersonalMurderGood | EndClipGoodChaosEvilTakeover" },
        { "the plot with Fate spared goes on to the review", Fair with { SubplotFinaleActivated = true, FateSpared = true },
            "PanelPeaceGood PanelEcologyBad PanelOverallNeutral PanelPersonalFateTakeover | EpilogueTextPeaceGood EpilogueTextEcologyBad EpilogueTextChaosNeutral EpilogueTextPersonalTakeover | EndClipNeutralChaosGoodTakeover" },
        { "the cleared desk of day 14 and a ruined world: the pet", Fair with { FourteenGotExtreme = true, EvilPeace = true },
            "PanelProsperityBad PanelEcologyBad PanelOverallBad PanelPersonalFatePet | EpilogueTextProsperityBad EpilogueTextEcologyBad EpilogueTextChaosBad EpilogueTextPersonalPet | EndClipBadChaosFiredPet" },
        { "the cleared desk in a healthy world is no pet", Fair with { FourteenGotExtreme = true },
            "PanelPeaceGood PanelEcologyBad PanelOverallNeutral PanelPersonalFateTakeover | EpilogueTextPeaceGood EpilogueTextEcologyBad EpilogueTextChaosNeutral EpilogueTextPersonalTakeover | EndClipNeutralChaosGoodTakeover" },
        { "unfinished, no finale, no day 14: the error panel", Fair with { Finished = false },
            "PanelPeaceGood PanelEcologyBad PanelOverallNeutral PanelPersonalFateFired | EpilogueTextPeaceGood EpilogueTextEcologyBad EpilogueTextChaosNeutral - | EndClipNeutralChaosGoodTakeover" },
        { "a name that matches no parameter leaves its slot empty", Fair with { BestParameterName = "" },
            "- PanelEcologyBad PanelOverallNeutral PanelPersonalFateTakeover | - EpilogueTextEcologyBad EpilogueTextChaosNeutral EpilogueTextPersonalTakeover | EndClipNeutralChaosGoodTakeover" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_ending_is_composed_from_the_world(string name, EndingState world, string expected)
    {
        var ending = EndingComposer.Compose(world);
        // An empty slot still prints a dash, so the later panels keep their positions in the
        // comparison.
        string templates = string.Join(" ", ending.Panels.Select(p => p?.Template ?? "-"));
        string epilogues = string.Join(" ", ending.Panels.Select(p => p?.Epilogue ?? "-"));
        // The case name appears only in the failure message, to tell which world went wrong.
        Assert.True(expected == $"{templates} | {epilogues} | {ending.MusicSetting}", $"{name}: got {templates} | {epilogues} | {ending.MusicSetting}");
    }

    [Fact]
    public void The_error_panel_unlocks_nothing_and_says_so_in_fixed_text()
    {
        // Fair has no finale and no day 14, so without Finished no regular fate applies.
        var ending = EndingComposer.Compose(Fair with { Finished = false });
        Assert.True(ending.bErrorEnding);
        Assert.Equal("...i am error...", ending.Panels[3]!.FixedText);
        // The error panel borrows the picture of the fired ending, so the gallery must not count
        // that ending as seen.
        Assert.DoesNotContain(EGalleryPanelType.PersonalFired, ending.Shown);
        Assert.Equal("error", ending.PersonalEnding);
    }

    [Theory]
    [InlineData(-1, -1, -1, 0, 0)]       // -3 / 4 truncates toward zero
    [InlineData(-7, 0, 0, 0, -1)]
    [InlineData(1401, 0, 0, 0, 350)]
    public void The_average_truncates_toward_zero(int ecology, int health, int peace, int prosperity, int average)
    {
        // The sum is divided as whole numbers: -7 / 4 is -1.75 and gives -1, where rounding down
        // would give -2; 1401 / 4 is 350.25 and gives 350, which is still not above the utopia
        // limit.
        var world = Fair with { Ecology = ecology, Health = health, Peace = peace, Prosperity = prosperity };
        Assert.Equal(average, EndingComposer.Compose(world).Average);
    }

    [Fact]
    public void The_second_panels_of_a_utopia_go_on_their_own_render_layers()
    {
        // An average of 400 is above 350, so the second slot shows the second-best parameter, and
        // that is the panel moved to a layer of its own.
        var ending = EndingComposer.Compose(Utopia(400) with { EvilEcology = false });
        Assert.Null(ending.Panels[0]!.RenderLayer);
        Assert.Equal("EndComic2", ending.Panels[1]!.RenderLayer);
        Assert.True(ending.bUtopianSecondPanel);
        // In a ruined world it is the first slot, the second-worst parameter, that gets its own
        // layer, and the utopia flag stays off.
        var ruined = EndingComposer.Compose(Fair with { EvilEcology = true });
        Assert.Equal("EndComic1", ruined.Panels[0]!.RenderLayer);
        Assert.False(ruined.bUtopianSecondPanel);
    }

    [Fact]
    public void Only_panels_never_seen_before_count_as_new_and_a_second_look_adds_none()
    {
        // The high peace panel is marked as seen beforehand. Fair shows four panels, so three
        // remain as new, in the order they are shown.
        var carry = new CarryoverPlayerState { bPeaceHigh = true };
        var ending = EndingComposer.Compose(Fair);
        Assert.Equal(new[] { EGalleryPanelType.EcologyLow, EGalleryPanelType.ChaosMid, EGalleryPanelType.PersonalTakeover }, EndingComposer.Unlock(carry, ending));
        Assert.True(carry.bEcologyLow && carry.bChaosMid && carry.bPersonalTakeover);
        // The first call has set the flags in carry, so the same ending has nothing left to
        // unlock.
        Assert.Empty(EndingComposer.Unlock(carry, ending));
    }

    [Fact]
    public void Every_panel_and_every_epilogue_is_reachable()
    {
        // Collects a small set of worlds that together must produce each panel and epilogue at
        // least once. A new ending needs a world here as well as a new count below.
        var worlds = new List<EndingState>();
        foreach (string p in new[] { "ecology", "health", "peace", "prosperity" })
        {
            // Naming one parameter both best and worst shows its good and its bad panel in a
            // single ending, here with the neutral overall panel and the takeover.
            worlds.Add(Fair with { BestParameterName = p, WorstParameterName = p, SecondBestParameterName = p, SecondWorstParameterName = p });
            // The trigger adds the bad overall panel and the fired ending.
            worlds.Add(Fair with { BestParameterName = p, WorstParameterName = p, SecondWorstParameterName = p, EvilEcology = true });
        }
        // The remaining worlds supply the good overall panel, the pet, and the murder in a fair
        // and in a ruined world.
        worlds.Add(Utopia(400));
        worlds.Add(Fair with { FourteenGotExtreme = true, EvilPeace = true });
        worlds.Add(Fair with { SubplotFinaleActivated = true });
        worlds.Add(Fair with { SubplotFinaleActivated = true, EvilPeace = true });
        var endings = worlds.Select(w => EndingComposer.Compose(w)).ToList();
        var panels = endings.SelectMany(e => e.Shown).ToHashSet();
        // Empty slots and panels without an epilogue give null, which OfType drops before
        // counting.
        var epilogues = endings.SelectMany(e => e.Panels).Select(p => p?.Epilogue).OfType<string>().ToHashSet();
        // MAX serves as the number of gallery panels, so a panel type that no world reaches makes
        // this fail.
        Assert.Equal((int)EGalleryPanelType.MAX, panels.Count);
        // Good and bad for four parameters make 8, the overall states 3, and the fates 5:
        // takeover, fired, pet and two for the murder.
        Assert.Equal(16, epilogues.Count);
    }
}
