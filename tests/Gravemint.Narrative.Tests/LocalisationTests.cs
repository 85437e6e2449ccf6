using Gravemint.Narrative;

namespace Gravemint.Narrative.Tests;

public class LocalisationTests
{
    private static NarrativeDatabase Db(INarrativeLog log) =>
        NarrativeFixture.Empty()
            .Schema("templates:\n  entity: {kind: entity}\n")
            .Speakers("fate")
            .Flow("dialogue d\n  FATE: Hello. #a\n  FATE: Bye. #b\n  FATE: Welcome. #Intro.Welcome\n")
            .Translations("en", "General.Continue: Continue\n")
            .Translations("es", $"d.a: {{hash: {NameHash.TextHash("Hello.")}, text: Hola.}}\nGeneral.Continue: {{hash: {NameHash.TextHash("Continue")}, text: Continuar}}\n")
            .WithLog(log)
            .Build();

    [Fact]
    public void CurrentLanguageFallsBackToEnglishAndLogsEachMissingKeyOnce()
    {
        var log = NarrativeLog.Recording();
        var db = Db(log);
        Assert.Equal("en", db.CurrentLanguage);
        Assert.Equal("Hello.", db.Localize("d.a"));
        Assert.True(db.SetLanguage("es"));
        Assert.Equal("Hola.", db.Localize("d.a"));
        Assert.Equal("Continuar", db.Localize("General.Continue"));
        Assert.Equal("Bye.", db.Localize("d.b"));
        Assert.Equal("Bye.", db.Localize("d.b"));
        Assert.Equal("Welcome.", db.Localize("Intro.Welcome"));
        Assert.Equal(2, log.Lines.Count(l => l.StartsWith("warning: Missing 'es'", StringComparison.Ordinal)));
        Assert.Equal("", db.Localize(""));
    }

    [Fact]
    public void UnknownKeysAndLanguagesAreLoggedNotThrown()
    {
        var log = NarrativeLog.Recording();
        var db = Db(log);
        Assert.Equal("No.Such.Key", db.Localize("No.Such.Key"));
        Assert.Equal("No.Such.Key", db.Localize("No.Such.Key"));
        Assert.False(db.SetLanguage("fr"));
        Assert.Equal("en", db.CurrentLanguage);
        Assert.True(db.SetLanguage("zhs"));
        Assert.Equal("Hello.", db.Localize("d.a"));
        Assert.Equal(3, log.Lines.Count);
    }
}
