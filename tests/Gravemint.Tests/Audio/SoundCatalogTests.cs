/*
 * Checks the sound catalogue built from the real assets folder against the names, groups and
 * timings that the game depends on. One catalogue is loaded for the whole class and only read, so
 * the tests can run in any order. The tables of names and counts here are kept by hand: a clip,
 * group or voice that is added, renamed or removed in the assets may need a matching change in
 * this class.
 */
using Gravemint.Audio;

namespace Gravemint.Tests.Audio;

/// <summary>Checks against the game's real sound assets.</summary>
public class SoundCatalogTests
{
    /// <summary>
    /// Built once when the class is first used. If the assets folder is not found, the initialiser
    /// throws and each test in the class fails, so a wrong working directory cannot pass unnoticed.
    /// </summary>
    private static readonly SoundCatalog Catalog = new(SoundCatalog.FindRoot() ?? throw new InvalidOperationException("assets/sound not found"));

    // Every clip the audio manager and the desk, fax, elevator, coins, phone and menus ask for by name.
    [Theory]
    [InlineData("ClipButtonClick", SoundCategory.Ui)]
    [InlineData("ClipTest", SoundCategory.Ui)]
    [InlineData("MarkDeath", SoundCategory.Sfx)]
    [InlineData("MarkSpare", SoundCategory.Sfx)]
    [InlineData("MarkErase", SoundCategory.Sfx)]
    [InlineData("ClipPaperFocus", SoundCategory.Sfx)]
    [InlineData("ClipMarkerStroke", SoundCategory.Sfx)]
    [InlineData("ClipPickUp", SoundCategory.Sfx)]
    [InlineData("ClipPutDown", SoundCategory.Sfx)]
    [InlineData("DrawerOpen", SoundCategory.Sfx)]
    [InlineData("DrawerClose", SoundCategory.Sfx)]
    [InlineData("ClipFaxCounterTick", SoundCategory.Sfx)]
    [InlineData("ClipSendFax", SoundCategory.Sfx)]
    [InlineData("ClipKilledFate", SoundCategory.Sfx)]
    [InlineData("ClipFaxInteract", SoundCategory.Sfx)]
    [InlineData("ClipLetterInteract", SoundCategory.Sfx)]
    [InlineData("ClipElevatorDing", SoundCategory.Sfx)]
    [InlineData("ClipMortimerCoin", SoundCategory.Sfx)]
    [InlineData("ClipCashMoney", SoundCategory.Sfx)]
    [InlineData("ClipFadeWhoosh", SoundCategory.Sfx)]
    [InlineData("NotificationSound", SoundCategory.Sfx)]
    [InlineData("Slosh", SoundCategory.Sfx)]
    [InlineData("ElevatorHum", SoundCategory.Ambience)]
    [InlineData("OfficeAmbience", SoundCategory.Ambience)]
    [InlineData("ChaosGlobeLoop", SoundCategory.Ambience)]
    [InlineData("FidgetSpinnerLoop", SoundCategory.Ambience)]
    [InlineData("MenuTheme", SoundCategory.Music)]
    [InlineData("ElevatorTheme", SoundCategory.Music)]
    [InlineData("ShopTheme", SoundCategory.Music)]
    [InlineData("BedroomTheme", SoundCategory.Music)]
    [InlineData("FateTheme", SoundCategory.Music)]
    [InlineData("DeskThemeNormal", SoundCategory.Music)]
    [InlineData("DeskThemeSwing", SoundCategory.Music)]
    [InlineData("DeskThemeChill", SoundCategory.Music)]
    [InlineData("IntroComicTheme", SoundCategory.Music)]
    [InlineData("IntroComicThemeDark", SoundCategory.Music)]
    [InlineData("BarTheme", SoundCategory.Music)]
    [InlineData("StingDayEnd", SoundCategory.Music)]
    [InlineData("EndClipGoodChaosGoodTakeover", SoundCategory.Music)]
    [InlineData("EndClipGoodChaosEvilTakeover", SoundCategory.Music)]
    [InlineData("EndClipNeutralChaosGoodTakeover", SoundCategory.Music)]
    [InlineData("EndClipNeutralChaosEvilTakeover", SoundCategory.Music)]
    [InlineData("EndClipBadChaosFiredPet", SoundCategory.Music)]
    [InlineData("EndClipBadChaosEvilTakeover", SoundCategory.Music)]
    public void EveryClipTheGameAsksForExists(string name, SoundCategory category)
    {
        // Asked before Get, so that a missing clip fails with its own name in the message.
        Assert.True(Catalog.Contains(name), $"missing sound {name}");
        Assert.Equal(category, Catalog.Get(name).Category);
    }

    [Theory]
    [InlineData("ClipButtonClicksMenu", 3)]
    [InlineData("FlipClips", 2)]
    [InlineData("DropClips", 2)]
    [InlineData("WailClips", 2)]
    public void ListSettingsHaveTheirClips(string group, int count)
    {
        // The count must match exactly, so adding a clip to one of these groups means changing its
        // row too.
        Assert.Equal(count, Catalog.Group(group).Count);
    }

    [Fact]
    public void TheSpawnCounterHasEveryDigitRisingAndFalling()
    {
        // Each digit has two clips, ClipsUp0 to ClipsUp9 and ClipsDown0 to ClipsDown9, told apart
        // by the Rising flag. The names are built from the digit, so a gap in the numbering fails
        // here.
        for (int d = 0; d < 10; d++)
        {
            Assert.True(Catalog.Get($"ClipsUp{d}").Rising);
            Assert.False(Catalog.Get($"ClipsDown{d}").Rising);
            Assert.Equal(SoundCatalog.CounterVoice, Catalog.Get($"ClipsUp{d}").Voice);
        }
    }

    [Fact]
    public void MusicIsLongEnoughToLoopAndTheComicArrangementsRunInStep()
    {
        // Everything that loops; the sting and the endings play once.
        foreach (var e in Catalog.Entries.Where(e => e.Category == SoundCategory.Music && !e.Deferred && e.Name != "StingDayEnd"))
        {
            // Length is in seconds, so a looping piece must last at least a minute. Deferred
            // pieces and the day-end sting are filtered out above.
            Assert.True(Catalog.Length(e) >= 60, $"{e.Name} is {Catalog.Length(e):0.0} s");
            Assert.True(Catalog.SectionStarts(e.Name).Count >= 2, $"{e.Name} has too few sections");
        }
        // The audio manager starts these at one of three points (the elevator at one of two): each needs its own section.
        foreach (string name in new[] { "FateTheme", "ShopTheme", "DeskThemeNormal", "DeskThemeSwing", "DeskThemeChill" })
        {
            // Start times are compared by value: two sections that begin at the same second count
            // as one, since starting at either would sound the same.
            Assert.True(Catalog.SectionStarts(name).Select(s => s.Seconds).Distinct().Count() >= 3, name);
        }
        // The lengths must be exactly equal. Even a small difference would add up with each loop
        // and pull the two arrangements apart.
        Assert.Equal(Catalog.Length(Catalog.Get("IntroComicTheme")), Catalog.Length(Catalog.Get("IntroComicThemeDark")));
    }

    [Theory]
    [InlineData("FateEntity", "Audio/Fate/Fate-Day1-01")]
    [InlineData("FatePhoneEntity", "Audio/Fate/Fate-Day1-01")]
    [InlineData("ConscienceEntity", "Audio/Conscience/Fate-Day1-01")]
    [InlineData("ShopkeeperEntity", "Audio/Fate-Day1-01")]
    [InlineData("CatEntity", "Audio/Cat/Fate-Day1-01")]
    [InlineData("CatToyEntity", "Audio/Fate-Day1-01")]
    [InlineData("ArchivistEntity", "Audio/Archivist/Fate-Day1-01")]
    [InlineData("BartenderEntity", "Audio/Bartender/Fate-Day1-01")]
    [InlineData("JanitorEntity", "Audio/Janitor/Fate-Day1-01")]
    [InlineData("AggressiveGrimEntity", "Audio/BastardGrim/Fate-Day1-01")]
    [InlineData("AnxietyGrimEntity", "Audio/AnxietyGrim/Fate-Day1-01")]
    [InlineData("NihilistGrimEntity", "Audio/NihilistGrim/Fate-Day1-01")]
    [InlineData("PlantGrimEntity", "Audio/PlantGrim/Fate-Day1-01")]
    [InlineData("YouEntity", null)]
    [InlineData("DorvanEntity", null)]
    [InlineData("NobodyEntity", null)]
    public void VoiceClipPathsFollowTheSpeakerTable(string speaker, string? path)
    {
        // The path is "Audio/", then the speaker's folder if there is one, then the line's name.
        // FateEntity gives Audio/Fate/Fate-Day1-01, while ShopkeeperEntity has no folder and gives
        // Audio/Fate-Day1-01. A null path covers both known speakers without clips and names the
        // table does not hold.
        Assert.Equal(path, Catalog.ClipPath(speaker, "Fate-Day1-01"));
    }

    [Fact]
    public void EverySpeakerHasItsOwnVoice()
    {
        // Puts the speakers of all voices into one list. A speaker claimed by two voices appears
        // twice, which makes the distinct count smaller than the full one.
        var speakers = Catalog.VoiceNames.Select(Catalog.Voice).SelectMany(v => v.Speakers).ToList();
        Assert.Equal(speakers.Count, speakers.Distinct().Count());
        // Counts voices and not speakers, as one voice may serve several speakers. A new voice
        // needs this number raised.
        Assert.Equal(14, Catalog.VoiceNames.Count());
    }
}
