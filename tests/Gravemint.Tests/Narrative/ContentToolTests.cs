using Gravemint.Cli;
using Gravemint.Narrative;
using Gravemint.Narrative.Compiler;

namespace Gravemint.Tests.Narrative;

public sealed class ContentToolTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "gravemint-content-tool-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    private static (int Exit, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int exit = ContentCommand.Run(args, stdout, stderr);
        return (exit, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void CheckPassesOnTheRepositoryContent()
    {
        var (exit, output, err) = Run("check", NarrativeFixture.FindContentDir());
        Assert.True(exit == 0, output + err);
        Assert.DoesNotContain(": E", output);
    }

    [Fact]
    public void CheckReportsEveryErrorWithFileAndLineAndFails()
    {
        string dir = NarrativeFixture.WithGameSchema()
            .Speakers("fate")
            .File("objects/a.yaml", "- template: template_drink\n  name: milk\n  drink_ecology_postive: true\n")
            .File("flows/a.flow", "dialogue d\n  FATE: Hi. #a\n  jump nowhere\n")
            .WriteTo(Path.Combine(root, "content"));
        var (exit, output, _) = Run("check", dir);
        Assert.Equal(1, exit);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.StartsWith(dir + "/objects/a.yaml:3: E106 ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith(dir + "/flows/a.flow:3: E203 ", StringComparison.Ordinal));
    }

    [Fact]
    public void CheckWarnsAboutGeneratorsThatCanDrawNobody()
    {
        string dir = NarrativeFixture.WithGameSchema()
            .File("objects/a.yaml", """
                - template: template_profile
                  name: old_farmer
                  preview: art/p.png
                  profile_name: Old farmer
                  profile_age_value: "80"
                  profile_occupation_selector: job_agriculture
                - template: template_random_profile
                  name: young_farmer
                  profile_generate_occupation: job_agriculture
                  profile_generate_younger_than: 30
                - template: template_random_profile
                  name: old_farmer_gen
                  profile_generate_occupation: job_agriculture
                  profile_generate_older_than: 65
                """)
            .WriteTo(Path.Combine(root, "content"));
        var (exit, output, _) = Run("check", dir);
        Assert.Equal(0, exit);
        Assert.Contains(dir + "/objects/a.yaml:7: W502 generator 'young_farmer' can draw nobody", output);
        Assert.DoesNotContain("'old_farmer_gen'", output);
    }

    [Theory]
    [InlineData(new string[0], 2)]
    [InlineData(new[] { "check", "--bogus" }, 2)]
    [InlineData(new[] { "frobnicate" }, 2)]
    [InlineData(new[] { "export", "fr" }, 2)]
    [InlineData(new[] { "check", "/no/such/folder" }, 1)]
    public void BadInvocationsSayWhatIsWrong(string[] args, int exit)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(exit, code);
        Assert.False(string.IsNullOrWhiteSpace(err));
    }

    [Fact]
    public void TagAddsTagsOnlyWhereMissingAndNothingElse()
    {
        string original = "# intro\r\ndialogue d\r\n  FATE: Hello. #keep\r\n  YOU: Untagged line.\r\n  choice\r\n    * YOU: Option. \r\n      FATE: Nested.\r\n  FATE:\r\n\r\nday day_01\r\n  day_fate_slot: d\r\n";
        string tagged = ContentTagger.Tag(original, out int added);
        Assert.Equal(3, added);
        var before = original.Split("\r\n");
        var after = tagged.Split("\r\n");
        Assert.Equal(before.Length, after.Length);
        for (int i = 0; i < before.Length; i++)
        {
            if (before[i] == after[i]) continue;
            Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape(before[i].TrimEnd()) + " #[a-z2-9]{4}$", after[i]);
        }
        Assert.Equal(tagged, ContentTagger.Tag(tagged, out int again));
        Assert.Equal(0, again);
    }

    [Fact]
    public void TagGoesBeforeAnEndOfLineComment()
    {
        string tagged = ContentTagger.Tag("dialogue d\n  FATE: Hello.   # greets\n  FATE: Tagged. #ab # note\n", out int added);
        Assert.Equal(1, added);
        Assert.Matches("^dialogue d\n  FATE: Hello\\. #[a-z2-9]{4}   # greets\n  FATE: Tagged\\. #ab # note\n$", tagged);
    }

    [Fact]
    public void TaggedLinesCompileWithStableKeys()
    {
        string dir = NarrativeFixture.WithGameSchema()
            .Speakers("fate", "you")
            .File("flows/a.flow", "dialogue d\n  FATE: One.\n  FATE: One.\n  choice\n    * YOU: Two.\n")
            .WriteTo(Path.Combine(root, "content"));
        var (exit, _, _) = Run("tag", dir);
        Assert.Equal(0, exit);
        string text = File.ReadAllText(Path.Combine(dir, "flows/a.flow"));
        var result = ContentCompiler.Compile(ContentSources.Read(dir));
        Assert.NotNull(result.Database);
        Assert.DoesNotContain(result.Diagnostics, d => d.Code == "W505");
        Assert.Equal(3, result.Database!.Localization.Keys.Count(k => k.StartsWith("d.", StringComparison.Ordinal)));

        // Tagging is deterministic: the same file gets the same tags.
        File.WriteAllText(Path.Combine(dir, "flows/b.flow"), "");
        Assert.Equal(text, ContentTagger.Tag("dialogue d\n  FATE: One.\n  FATE: One.\n  choice\n    * YOU: Two.\n", out _));
    }

    [Fact]
    public void ExportListsMissingAndStaleRowsReadyToFill()
    {
        string dir = NarrativeFixture.WithGameSchema()
            .Speakers("fate")
            .File("flows/a.flow", "dialogue d\n  FATE: One. #a\n  FATE: Two \"quoted\". #b\n  FATE: Three. #c\n")
            .Translations("es", $"d.a: {{hash: {NameHash.TextHash("One.")}, text: Uno.}}\nd.c: {{hash: 12345678, text: Tres viejo.}}\n")
            .WriteTo(Path.Combine(root, "content"));
        var (exit, output, _) = Run("export", "es", dir);
        Assert.Equal(0, exit);
        Assert.DoesNotContain("\"d.a\"", output);
        Assert.Contains($"\"d.b\": {{hash: {NameHash.TextHash("Two \"quoted\".")}, text: \"\"}}", output);
        Assert.Contains($"\"d.c\": {{hash: {NameHash.TextHash("Three.")}, text: \"Tres viejo.\"}}", output);

        // The exported rows are valid YAML for the table.
        string kept = $"d.a: {{hash: {NameHash.TextHash("One.")}, text: Uno.}}\n";
        File.WriteAllText(Path.Combine(dir, "translations/es.yaml"), kept + output.Replace("text: \"\"", "text: \"Dos.\""));
        var result = ContentCompiler.Compile(ContentSources.Read(dir));
        Assert.NotNull(result.Database);
        Assert.DoesNotContain(result.Diagnostics, d => d.Code is "W401" or "W402" || (d.Code == "W403" && d.Message.StartsWith("es:", StringComparison.Ordinal)));
        Assert.Equal("Dos.", result.Database!.Localization.Find("es", "d.b"));
    }

    [Fact]
    public void CheckPrintsHowFarEachLanguageIsAndStrictModeFailsOnMissingOrStaleRows()
    {
        string dir = NarrativeFixture.WithGameSchema()
            .Speakers("fate")
            .File("flows/a.flow", "dialogue d\n  FATE: One. #a\n  FATE: Two. #b\n")
            .Translations("es", $"d.a: {{hash: {NameHash.TextHash("One.")}, text: Uno.}}\nd.b: {{hash: 12345678, text: Dos viejo.}}\n")
            .WriteTo(Path.Combine(root, "content"));
        var (exit, output, _) = Run("check", dir);
        Assert.True(exit == 0, output);
        Assert.Contains("translations: es: 1 of 3 translated, 1 stale, 1 missing", output);
        Assert.Contains("translations: ru: 0 of 3 translated, 0 stale, 3 missing", output);

        (exit, output, _) = Run("check", dir, "--strict-translations");
        Assert.Equal(1, exit);
        Assert.Contains(dir + "/translations/es.yaml:2: E401 stale", output);
        Assert.Contains(dir + "/translations/es.yaml:1: E403 es: 1 of 3", output);
    }

    [Fact]
    public void CheckCallsALineWithoutATagAnError()
    {
        string dir = NarrativeFixture.WithGameSchema()
            .Speakers("fate")
            .File("flows/a.flow", "dialogue d\n  FATE: One. #a\n  FATE: No key yet.\n")
            .WriteTo(Path.Combine(root, "content"));
        var (exit, output, _) = Run("check", dir);
        Assert.Equal(1, exit);
        Assert.Contains(dir + "/flows/a.flow:3: E505 line without a tag", output);
    }

    [Fact]
    public void ExportWritesTheMissingRowsOfAnAreaIntoItsOwnFileOnce()
    {
        string dir = NarrativeFixture.WithGameSchema()
            .Speakers("fate")
            .File("flows/week1/a.flow", "dialogue d\n  FATE: One. #a\n  FATE: Two. #b\n")
            .File("flows/week2/b.flow", "dialogue e\n  FATE: Three. #a\n")
            .File("translations/areas.yaml", "week1: [flows/week1/]\nweek2: [flows/week2/]\n")
            .File("translations/tr/week1.yaml", $"d.a: {{hash: {NameHash.TextHash("One.")}, text: Bir.}}\n")
            .WriteTo(Path.Combine(root, "content"));
        var (exit, output, err) = Run("export", "tr", dir, "--area", "week1", "--write");
        Assert.True(exit == 0, err);
        Assert.Contains("# --- week1: 1 of 2 rows missing or stale; they go in translations/tr/week1.yaml", output);
        Assert.DoesNotContain("e.a", output);
        string file = Path.Combine(dir, "translations/tr/week1.yaml");
        string written = File.ReadAllText(file);
        Assert.Contains($"\"d.b\": {{hash: {NameHash.TextHash("Two.")}, text: \"\"}}", written);

        // Run again: the row is there, waiting for its text, and is not written twice.
        (exit, output, _) = Run("export", "tr", dir, "--area", "week1", "--write");
        Assert.Equal(0, exit);
        Assert.Contains("# waiting at translations/tr/week1.yaml:", output);
        Assert.Equal(written, File.ReadAllText(file));

        File.WriteAllText(file, written.Replace("text: \"\"", "text: \"İki.\""));
        var result = ContentCompiler.Compile(ContentSources.Read(dir));
        Assert.Equal("İki.", result.Database!.Localization.Find("tr", "d.b"));
        Assert.Equal(2, Run("export", "tr", dir, "--area", "nowhere").Exit);
    }

    [Fact]
    public void ComicAndCardTextsNeedKeysAndEveryKeyTheAssetsNameNeedsItsEnglish()
    {
        string dir = NarrativeFixture.WithGameSchema()
            .Translations("en", "General.Comic.One: One.\n")
            .WriteTo(Path.Combine(root, "content"));
        Directory.CreateDirectory(Path.Combine(root, "assets", "comics"));
        File.WriteAllText(Path.Combine(root, "assets", "comics", "c.yaml"), """
            lines:
              - panels:
                  - balloons:
                      - { picture: comic/b, key: General.Comic.One }
                      - { picture: comic/b, text: "Untranslatable." }
                      - { picture: comic/b, key: General.Comic.Two }
            """);
        // A scene's cards name their texts by key too; an English question there shows in English in every language.
        Directory.CreateDirectory(Path.Combine(root, "assets", "scenes"));
        File.WriteAllText(Path.Combine(root, "assets", "scenes", "s.yaml"), """
            pointer:
              picture: pointer/pointer
            dialogs:
              yes: General.Comic.One
              end_day_question: "Call it a day?"
              mark_prompts:
                TextDefault: General.Comic.One
                TextSelfie: Mark yourself to die?
            """);
        var (exit, output, _) = Run("check", dir);
        Assert.Equal(1, exit);
        Assert.Contains("assets/comics/c.yaml:5: E700 a comic text without a translation key", output);
        Assert.Contains("assets/comics/c.yaml:6: E701 the text key 'General.Comic.Two' has no English text", output);
        Assert.DoesNotContain("'General.Comic.One'", output);
        Assert.Contains("assets/scenes/s.yaml:5: E705 the card text \"Call it a day?\" is written here in English", output);
        Assert.Contains("assets/scenes/s.yaml:8: E705 the card text \"Mark yourself to die?\"", output);
        Assert.DoesNotContain("pointer/pointer", output);
        Assert.Equal(2, output.Split("E705").Length - 1);
    }

    [Fact]
    public void AnAgeInWordsNeedsItsTranslatableForm()
    {
        string profile(string name, string age, string extra = "") =>
            $"- template: template_profile\n  name: {name}\n  profile_name: {name}\n  profile_age_value: \"{age}\"\n{extra}";
        string dir = NarrativeFixture.WithGameSchema()
            .File("objects/p.yaml", profile("plain", "34") + profile("demon", "Ask nicely") + profile("fate", "Yes", "  profile_age_text: \"Yes\"\n"))
            .WriteTo(Path.Combine(root, "content"));
        var (exit, output, _) = Run("check", dir);
        Assert.Equal(1, exit);
        Assert.Contains(dir + "/objects/p.yaml:5: E704 'demon': the age \"Ask nicely\" is words", output);
        Assert.DoesNotContain("'plain'", output);
        Assert.DoesNotContain("'fate'", output);
    }
}
