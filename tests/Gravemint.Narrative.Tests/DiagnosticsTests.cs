/*
 * Runs small authored narrative folders through the compiler and checks the diagnostics that come
 * back: code, file, line and whether a database is produced. The tests start from ValidBase, a
 * small folder that compiles without errors, add the files under test and call Compile, so what is
 * reported can be put down to the addition. Three theory tables hold the cases: broken inputs that
 * must give exactly one error, oversized inputs that must give a particular error, and suspicious
 * inputs that must only warn. An error means a null Database, while a warning leaves it loaded.
 * The remaining tests check the base itself, the order of errors and the counting of missing
 * translations.
 */
using Gravemint.Narrative;
using Gravemint.Narrative.Diagnostics;

namespace Gravemint.Narrative.Tests;

/// <summary>Every malformed input gives one clear error at the right file and line, never an exception.</summary>
public class DiagnosticsTests
{
    /// <summary>
    /// Builds a new fixture on each call, so a file added by one case can't reach another. The
    /// tables lean on the names here: task is an object of the wrong kind for a profile reference
    /// or a folder, intro a dialogue that a day may not lead to, master a plain fragment, and
    /// day_01 a valid target. Renaming one of them changes which error a row gives. The line tagged
    /// #a in intro also creates the text key intro.a, which the translation rows use.
    /// </summary>
    private static NarrativeFixture ValidBase() =>
        NarrativeFixture.WithGameSchema()
            .Speakers("fate", "you")
            .File("objects/base.yaml", """
                - template: template_day_task
                  name: task
                  task_profile_count: day.profile_count = 1
                """)
            .File("flows/base.flow", """
                fragment master
                  children: intro
                  -> day_01

                dialogue intro
                  FATE: Hi. #a

                day day_01
                  day_task_slot: task
                  day_fate_slot: intro
                  end
                """);

    public static TheoryData<string, string, string, int, string> BrokenInputs => new()
    {
        // name, file, text, expected line, expected code
        { "broken yaml", "objects/bad.yaml", "- template: template_drink\n  name: [unclosed\n", 2, "E010" },
        { "object file not a list", "objects/bad.yaml", "template: template_drink\nname: milk\n", 1, "E011" },
        { "unknown template", "objects/bad.yaml", "- template: template_drnk\n  name: milk\n", 1, "E101" },
        { "unknown field", "objects/bad.yaml", "- template: template_drink\n  name: milk\n  drink_ecology_postive: true\n", 3, "E106" },
        { "wrong value type", "objects/bad.yaml", "- template: template_drink\n  name: milk\n  drink_ecology_positive: yes please\n", 3, "E107" },
        { "unknown enum value", "objects/bad.yaml", "- template: template_profile\n  name: p\n  profile_name: P\n  profile_occupation_selector: job_wizard\n", 4, "E108" },
        { "missing required field", "objects/bad.yaml", "- template: template_profile\n  name: p\n", 1, "E109" },
        { "missing reference", "objects/bad.yaml", "- template: template_day_task\n  name: t2\n  task_profile_count: day.profile_count = 1\n  task_daily_profiles: [nobody]\n", 4, "E110" },
        { "reference of the wrong kind", "objects/bad.yaml", "- template: template_day_task\n  name: t2\n  task_profile_count: day.profile_count = 1\n  task_daily_profiles: [task]\n", 4, "E111" },
        { "duplicate name", "objects/zbad.yaml", "- template: template_drink\n  name: task\n", 1, "E103" },
        { "bad technical name", "objects/bad.yaml", "- template: template_drink\n  name: Milk Shake\n", 1, "E102" },
        { "explicit id of another object", "objects/zbad.yaml", $"- template: template_drink\n  name: milk\n  id: {NameHash.FormatId(NameHash.ObjectId("task"))}\n", 1, "E104" },
        { "schema with an unknown kind", "schema/extra.yaml", "templates:\n  widget_thing: {kind: widget}\n", 2, "E002" },
        { "schema field with a typo", "schema/extra.yaml", "templates:\n  widget_thing:\n    features:\n      f:\n        x: {type: number, requried: true}\n", 5, "E002" },
        { "bad explicit id", "objects/bad.yaml", "- template: template_drink\n  name: milk\n  id: 0xZZ\n", 3, "E105" },
        { "script type error in a field", "objects/bad.yaml", "- template: template_day_task\n  name: t2\n  task_profile_count: day.profile_count = true\n", 3, "E303" },
        { "unknown variable in a field", "objects/bad.yaml", "- template: template_day_task\n  name: t2\n  task_profile_count: day.profil_count = 1\n", 3, "E302" },
        { "folder that is not a folder", "objects/bad.yaml", "- template: template_drink\n  name: milk\n  folder: task\n", 3, "E112" },
        { "flow template in yaml", "objects/bad.yaml", "- template: template_day\n  name: day_x\n", 1, "E113" },
        { "unknown block keyword", "flows/bad.flow", "dialog d\n  FATE: Hi. #a\n", 1, "E201" },
        { "unknown speaker", "flows/bad.flow", "dialogue d\n  FATE: Hi. #a\n  CAT: Meow. #b\n", 3, "E202" },
        { "jump to nowhere", "flows/bad.flow", "dialogue d\n  FATE: Hi. #a\n  jump nowhere\n", 3, "E203" },
        { "arrow to nowhere", "flows/bad.flow", "dialogue d\n  FATE: Hi. #a\n    -> nowhere\n", 3, "E203" },
        { "duplicate tag", "flows/bad.flow", "dialogue d\n  FATE: Hi. #a\n  FATE: Ho. #a\n", 3, "E204" },
        { "duplicate label", "flows/bad.flow", "dialogue d\n  @x\n  FATE: Hi. #a\n  @x\n  FATE: Ho. #b\n", 4, "E204" },
        { "script type error in a pin", "flows/bad.flow", "dialogue d\n  FATE: Hi. #a\n    when: rep.loyalty + 1\n", 3, "E303" },
        { "syntax error in an if", "flows/bad.flow", "dialogue d\n  if rep.loyalty >\n    FATE: Hi. #a\n  FATE: Ho. #b\n", 2, "E301" },
        { "condition loop without a line", "flows/bad.flow", "dialogue d\n  FATE: Hi. #a\n  @spin\n  if rep.loyalty > 0\n    jump spin\n  FATE: Ho. #b\n", 4, "E205" },
        { "empty choice", "flows/bad.flow", "dialogue d\n  FATE: Hi. #a\n  choice\n  FATE: Ho. #b\n", 3, "E207" },
        { "dialogue starting with a choice", "flows/bad.flow", "dialogue d\n  choice\n    * YOU: Hm. #a\n", 2, "E209" },
        { "dialogue without first line when false", "flows/bad.flow", "dialogue d\n  if rep.loyalty > 0\n    FATE: Hi. #a\n", 2, "E209" },
        { "day branch leading to no day", "flows/bad.flow", "day day_x\n  day_task_slot: task\n  day_fate_slot: intro\n  if rep.loyalty > 0\n    -> day_01\n", 4, "E206" },
        { "day leading to a dialogue", "flows/bad.flow", "day day_x\n  day_task_slot: task\n  day_fate_slot: intro\n  -> intro\n", 4, "E206" },
        { "day leading to a plain fragment", "flows/bad.flow", "day day_x\n  day_task_slot: task\n  day_fate_slot: intro\n  -> master\n", 4, "E206" },
        { "day slot of the wrong kind", "flows/bad.flow", "day day_x\n  day_task_slot: intro\n  day_fate_slot: intro\n  end\n", 2, "E111" },
        { "unknown day field", "flows/bad.flow", "day day_x\n  day_task_slot: task\n  day_fate_slot: intro\n  day_news: x\n  end\n", 4, "E106" },
        { "speaker in lower case", "flows/bad.flow", "dialogue d\n  FATE: Hi. #a\n  fate: Ho. #b\n", 3, "E200" },
        { "option outside a choice", "flows/bad.flow", "dialogue d\n  FATE: Hi. #a\n  * YOU: Hm. #b\n", 3, "E200" },
        { "attribute in the wrong place", "flows/bad.flow", "dialogue d\n  FATE: Hi. #a\n  do: rep.loyalty += 1\n", 3, "E200" },
        { "tab indentation", "flows/bad.flow", "dialogue d\n\tFATE: Hi. #a\n", 2, "E200" },
        { "unknown variable set type", "variables/extra.yaml", "variables:\n  thing: {type: float, default: 1}\n", 2, "E020" },
        { "duplicate variable key", "variables/extra.yaml", "variables:\n  x: 1\n  x: 2\n", 3, "E010" },
        { "translation of an unknown language", "translations/fr.yaml", "intro.a: {hash: 00000000, text: Salut}\n", 1, "E400" },
        { "duplicate translation key", "translations/en.yaml", "intro.a: Hello again\n", 1, "E120" },
    };

    /// <summary>
    /// The name parameter takes no part in the check; it only labels the failure message, so that a
    /// failing row can be found in the table.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenInputs))]
    public void BrokenInputGivesOneErrorAtItsLine(string name, string file, string text, int line, string code)
    {
        // The row's file joins the valid base instead of replacing it, so references to task,
        // intro or day_01 in the text resolve and only the intended fault is left.
        var result = ValidBase().File(file, text).Compile();
        // Warnings are left out of the count, because a broken snippet may also deserve a warning
        // without that making its error less clear.
        var errors = result.Diagnostics.Where(d => d.IsError).ToList();
        // A count of exactly one guards against follow-on errors: a bad template name, for
        // example, must not also bring complaints about the fields of that object. The full list
        // of diagnostics, warnings included, goes into the message because a bare count would not
        // show what went wrong.
        Assert.True(errors.Count == 1, $"{name}: expected one error, got:\n{string.Join("\n", result.Diagnostics)}");
        // Comparing the three values as one tuple makes a failure show file, line and code
        // together.
        Assert.Equal((file, line, code), (errors[0].File, errors[0].Line, errors[0].Code));
        // One error is enough to withhold the database, so a caller can't go on with half-loaded
        // content.
        Assert.Null(result.Database);
    }

    private static string AliasBomb() => "- template: template_drink\n  name: milk\n  a0: &a0 [1, 1, 1, 1, 1, 1, 1, 1, 1, 1]\n"
        + string.Concat(Enumerable.Range(1, 8).Select(i => $"  a{i}: &a{i} [{string.Join(", ", Enumerable.Repeat($"*a{i - 1}", 10))}]\n"));

    /// <summary>
    /// Inputs far beyond any content: each gives an error at its line, where the reader would overflow its stack or
    /// walk billions of values.
    /// </summary>
    public static TheoryData<string, string, string, int, string, string> DeepInputs => new()
    {
        { "yaml flow lists", "objects/bad.yaml", "- template: template_drink\n  name: milk\n  drink_ecology_positive: " + new string('[', 100_000) + new string(']', 100_000) + "\n", 3, "E010", "nested more than" },
        { "yaml flow maps", "objects/bad.yaml", "- template: template_drink\n  name: milk\n  drink_ecology_positive: " + string.Concat(Enumerable.Repeat("{a: ", 20_000)) + "1" + new string('}', 20_000) + "\n", 3, "E010", "nested more than" },
        { "yaml alias as a key", "objects/bad.yaml", "- template: template_drink\n  name: milk\n  drink_ecology_positive: &x {*x : 1, *x : 2}\n", 3, "E010", "used as a key" },
        { "yaml aliases of aliases", "objects/bad.yaml", AliasBomb(), 9, "E010", "aliases of aliases" },
        { "parentheses in a field", "objects/bad.yaml", "- template: template_day_task\n  name: t2\n  task_profile_count: day.profile_count = " + new string('(', 5_000) + "1" + new string(')', 5_000) + "\n", 3, "E301", "nested more than" },
        { "nots in a pin", "flows/bad.flow", "dialogue d\n  FATE: Hi. #a\n    when: " + string.Concat(Enumerable.Repeat("not ", 100_000)) + "true\n", 3, "E301", "nested more than" },
        { "minus signs in a pin", "flows/bad.flow", "dialogue d\n  FATE: Hi. #a\n    when: " + string.Concat(Enumerable.Repeat("- ", 100_000)) + "1 > 0\n", 3, "E301", "nested more than" },
        { "flow lines", "flows/bad.flow", "dialogue d\n  FATE: Hi. #a\n" + string.Concat(Enumerable.Range(0, 2_000).Select(i => new string(' ', 2 + 2 * i) + "if rep.loyalty > 0\n")), 3 + FlowReaderDepth, "E200", "nested more than" },
    };

    private const int FlowReaderDepth = 64;

    /// <summary>
    /// The extra parameter said is a piece of the expected message. It is needed because the code
    /// alone is too coarse: E010 is also given for an unclosed bracket and for a duplicate key, so
    /// a row could otherwise pass for a different reason than the limit it is meant to reach.
    /// </summary>
    [Theory]
    [MemberData(nameof(DeepInputs))]
    public void InputsBeyondAnyContentGiveAnErrorAtTheirLine(string name, string file, string text, int line, string code, string said)
    {
        var result = ValidBase().File(file, text).Compile();
        // Any matching error is enough here, unlike in the broken-input test, so further errors
        // after the reader gives up don't fail the case. The message prints only the first ten
        // diagnostics, which keeps the output readable if a huge input produces a great many.
        Assert.True(result.Diagnostics.Any(d => d.IsError && d.File == file && d.Line == line && d.Code == code && d.Message.Contains(said)),
            $"{name}: expected {code} at {file}:{line}, got:\n{string.Join("\n", result.Diagnostics.Take(10))}");
        Assert.Null(result.Database);
    }

    /// <summary>
    /// Supports the other tests: an error in the base would add to the count in each broken-input
    /// row, and would make the null database in the oversized cases prove nothing about the input.
    /// </summary>
    [Fact]
    public void TheValidBaseHasNoErrors()
    {
        var result = ValidBase().Compile();
        Assert.DoesNotContain(result.Diagnostics, d => d.IsError);
        Assert.NotNull(result.Database);
    }

    [Fact]
    public void AllProblemsOfAFolderAreReportedInOnePass()
    {
        // Puts three faults in two files. The misspelled field in the first object must not hide
        // the unknown template in the second, and neither may hide the bad jump in the flow file.
        var result = ValidBase()
            .File("objects/bad.yaml", "- template: template_drink\n  name: milk\n  drink_ecology_postive: true\n- template: template_drnk\n  name: tea\n")
            .File("flows/bad.flow", "dialogue d\n  FATE: Hi. #a\n  jump nowhere\n")
            .Compile();
        var errors = result.Diagnostics.Where(d => d.IsError).Select(d => (d.File, d.Line, d.Code)).ToList();
        // The comparison covers order as well as content. The YAML file was added first, yet the
        // flow error is expected first, so the order is by path and then by line, not the order in
        // which files were added.
        Assert.Equal(new[] { ("flows/bad.flow", 3, "E203"), ("objects/bad.yaml", 3, "E106"), ("objects/bad.yaml", 4, "E101") }, errors);
    }

    public static TheoryData<string, string, string, int, string> Warnings => new()
    {
        { "unreachable line", "flows/w.flow", "dialogue d\n  FATE: Hi. #a\n  end\n  FATE: Never. #b\n", 4, "W500" },
        { "variable never read", "variables/extra.yaml", "variables:\n  unused: 0\n", 2, "W501" },
        { "day leading nowhere", "flows/w.flow", "day day_x\n  day_task_slot: task\n  day_fate_slot: intro\n", 1, "W503" },
        { "day no chain reaches", "flows/w.flow", "day day_x\n  day_task_slot: task\n  day_fate_slot: intro\n  -> day_01\n", 1, "W500" },
        { "choice that can leave the player stuck", "flows/w.flow", "dialogue d\n  FATE: Hi. #a\n  choice\n    * YOU: A. #b\n      when: rep.loyalty > 1\n", 3, "W504" },
        { "jump after a line into a condition", "flows/w.flow", "dialogue d\n  FATE: Hi. #a\n  jump c\n  @c\n  if rep.loyalty > 1\n    FATE: Ho. #b\n", 3, "W504" },
        { "counter on a line", "flows/w.flow", "dialogue d\n  FATE: Hi. #a\n    do: game.rng += 1\n", 3, "W509" },
        { "untagged line", "flows/w.flow", "dialogue d\n  FATE: Hi.\n", 2, "W505" },
        { "unknown stage command", "flows/w.flow", "dialogue d\n  FATE: Hi. #a\n    (Spnd(100))\n", 3, "W506" },
        { "stage command naming a missing drink", "flows/w.flow", "dialogue d\n  FATE: Hi. #a\n    (ShowDrink(milk))\n", 3, "W506" },
        { "stale translation", "translations/es.yaml", "intro.a: {hash: 00000000, text: Hola}\n", 1, "W401" },
        { "translation of a missing key", "translations/es.yaml", "intro.zz: {hash: 00000000, text: Hola}\n", 1, "W402" },
        { "variation that does not point back", "objects/w.yaml",
            "- template: template_item\n  name: hat\n  item_name: Hat\n  item_variable: inventory.cape\n  item_variations: [hat_red]\n- template: template_item\n  name: other\n  item_name: Other\n  item_variable: inventory.cape\n- template: template_item_variation\n  name: hat_red\n  item_accessory_type: item_head\n  item_parent_reference: other\n", 1, "W507" },
    };

    [Theory]
    [MemberData(nameof(Warnings))]
    public void SuspiciousContentIsWarnedAboutButStillLoads(string name, string file, string text, int line, string code)
    {
        var result = ValidBase().File(file, text).Compile();
        // Checked first, and with the errors in the message, because a row that fails to load
        // would otherwise only show up as a missing warning.
        Assert.True(result.Database is not null, $"{name}: {string.Join("\n", result.Diagnostics.Where(d => d.IsError))}");
        // Looks for the expected warning among the rest without counting, since one snippet can
        // earn several: a day that leads nowhere may also be a day that no chain reaches.
        Assert.Contains(result.Diagnostics, d => d.Severity == DiagnosticSeverity.Warning && d.File == file && d.Line == line && d.Code == code);
    }

    /// <summary>
    /// Gives Spanish a translation for each of the three texts in the base: the line intro.a and
    /// the display names of the two speakers. Each entry carries the hash of the source text it was
    /// made from, which is how a stale translation is told from a current one.
    /// </summary>
    [Fact]
    public void MissingTranslationsAreCountedOncePerLanguage()
    {
        // The speakers' shown names are texts too.
        var result = ValidBase().Translations("es", "intro.a: {hash: " + NameHash.TextHash("Hi.") + ", text: Hola.}\n"
            + "fate.display: {hash: " + NameHash.TextHash("fate") + ", text: fate}\nyou.display: {hash: " + NameHash.TextHash("you") + ", text: tú}\n").Compile();
        var missing = result.Diagnostics.Where(d => d.Code == "W403").ToList();
        // Five warnings stand for five languages other than Spanish. Each of them lacks the same
        // three texts, so a warning per text would have given 15.
        Assert.Equal(5, missing.Count);
        Assert.DoesNotContain(missing, d => d.Message.StartsWith("es:", StringComparison.Ordinal));
        // No W401 shows that the hashes written above match the source texts, so the Spanish
        // entries count as current and not merely as present.
        Assert.DoesNotContain(result.Diagnostics, d => d.Code == "W401");
    }
}
