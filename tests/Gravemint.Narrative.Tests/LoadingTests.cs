/*
 * Writes small stories to a temporary directory and loads them through NarrativeDatabase.Load, to
 * check when a result comes from the cache and when content is compiled again. Loading twice with
 * the same options must give an equal database, while changed content or a damaged cache file
 * leads to a new compile. Broken or absent content must come back as diagnostics. The last test
 * loads the repository's own content without a cache and follows its start from the master
 * fragment to the first day.
 */
using Gravemint.Narrative;
using Gravemint.Narrative.Compiler;

namespace Gravemint.Narrative.Tests;

public sealed class LoadingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the Guid gives each one its own directory
    /// and no cache carries over.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "gravemint-narrative-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The directory exists only once a test has written to it, and deleting a missing one would
    /// throw.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// A small story with many kinds of data for the cache to carry: references, a list of
    /// references, numbers, an instruction field, pins with scripts, stage directions, a branch and
    /// a translation.
    /// </summary>
    private static NarrativeFixture Sample() =>
        NarrativeFixture.WithGameSchema()
            .Speakers("fate", "you")
            .Objects("""
                - template: template_day_task
                  name: task
                  task_profile_count: day.profile_count = 3
                  task_daily_profiles: [p1]
                  task_death_count: 1.5
                  task_description_top: Top text
                - template: template_profile
                  name: p1
                  preview: art/p1.png
                  profile_name: Pat
                  profile_occupation_selector: job_law
                  profile_death_instruction: rep.peace -= 2
                """)
            .Flow("""
                fragment master
                  children: intro
                  -> day_01
                dialogue intro
                  FATE: Hi. #a
                    (fate-01)
                  choice
                    * YOU: Hm. #b
                      when: rep.loyalty >= 0
                      do: bar.current_patron = "janitor"
                day day_01
                  day_task_slot: task
                  day_fate_slot: intro
                  if rep.peace < 0
                    -> day_01
                  else
                    -> day_01
                """)
            .Translations("es", "intro.a: {hash: 00000000, text: Hola}\n");

    [Fact]
    public void TheCacheGivesTheSameDatabaseAsCompiling()
    {
        string content = Sample().WriteTo(Path.Combine(root, "content"));
        // Both loads share these options: the first finds no cache and fills it, the second must
        // read what the first wrote.
        var options = new NarrativeLoadOptions { CacheDir = Path.Combine(root, "cache") };
        var compiled = NarrativeDatabase.Load(content, options);
        Assert.True(compiled.Succeeded, string.Join("\n", compiled.Errors));
        Assert.False(compiled.FromCache);
        var cached = NarrativeDatabase.Load(content, options);
        Assert.True(cached.FromCache);
        Assert.Equal(compiled.Diagnostics, cached.Diagnostics);

        var a = compiled.Database!;
        var b = cached.Database!;
        Assert.Equal(a.ContentHash, b.ContentHash);
        Assert.Equal(a.Objects.Select(Describe), b.Objects.Select(Describe));
        // The states are compared here, before the loop below runs scripts that change the
        // variables of both databases.
        Assert.Equal(a.Variables.GetState(), b.Variables.GetState());

        // Equal descriptions don't prove that a cached script still runs, so the same scripts,
        // pins and texts are used on both databases.
        foreach (var db in new[] { a, b })
        {
            var task = db.FindObject("task")!;
            db.RunInstruction(task, "task_profile_count");
            Assert.Equal(3, db.GetInt("day.profile_count"));
            Assert.Equal(1.5, task.GetNumber("task_death_count"));
            Assert.Equal("Top text", db.Localize(task, "task_description_top"));
            var option = db.FindObject("intro.b")!;
            // The option's "when" condition sits on its input pin and its "do" instruction on its
            // output pin, so evaluating the one and running the other covers both.
            Assert.True(db.EvaluateInputPin(option.InputPins[0]));
            db.RunOutputPin(option.OutputPins[0]);
            Assert.Equal("janitor", db.GetText("bar.current_patron"));
            Assert.True(db.SetLanguage("es"));
            Assert.Equal("Hola", db.Localize("intro.a"));
            Assert.Equal(new SourceLocation("objects/fixture001.yaml", 1), db.GetSourceLocation(NameHash.ObjectId("fate")));
        }
    }

    /// <summary>
    /// Flattens an object into one string so that two object graphs can be compared by value.
    /// Linked objects appear by name only, which keeps cycles such as day_01 jumping to itself from
    /// recursing, and a null link prints as nothing. A new property that the cache must preserve
    /// has to be added here, or its loss goes unnoticed.
    /// </summary>
    private static string Describe(NarrativeObject o) =>
        $"{o.Id} {o.Name} {o.Kind} {o.TemplateName} {o.DisplayName} {o.Preview} {o.Source} {o.Order} {o.Parent?.Name} " +
        $"[{string.Join(",", o.Children.Select(c => c.Name))}] {o.Speaker?.Name} {o.TextKey} {o.StageDirections} {o.Condition} {o.JumpTarget?.Name} " +
        string.Join("|", o.InputPins.Concat(o.OutputPins).Select(p => $"{p.Script}>{string.Join(",", p.Connections.Select(c => c.Target.Name))}")) + " " +
        string.Join("|", o.Template?.Fields.Select(f => Value(o, f)) ?? Array.Empty<string>());

    /// <summary>
    /// Reads a field with the getter that fits its type. Numbers use the invariant culture, so the
    /// text doesn't depend on the machine's settings, and an unset reference becomes "-".
    /// </summary>
    private static string Value(NarrativeObject o, Gravemint.Narrative.Schema.FieldDefinition f) => f.Type switch
    {
        Gravemint.Narrative.Schema.FieldType.Reference => o.GetReference(f.Name)?.Name ?? "-",
        Gravemint.Narrative.Schema.FieldType.References => string.Join(",", o.GetReferences(f.Name).Select(r => r.Name)),
        Gravemint.Narrative.Schema.FieldType.Condition or Gravemint.Narrative.Schema.FieldType.Instruction => o.GetScript(f.Name).Source,
        Gravemint.Narrative.Schema.FieldType.Boolean => o.GetBool(f.Name).ToString(),
        Gravemint.Narrative.Schema.FieldType.Number or Gravemint.Narrative.Schema.FieldType.Integer or Gravemint.Narrative.Schema.FieldType.Enum => o.GetNumber(f.Name).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => o.GetString(f.Name),
    };

    [Fact]
    public void ChangedContentIsCompiledAgainAndABrokenCacheIsIgnored()
    {
        string content = Sample().WriteTo(Path.Combine(root, "content"));
        string cacheDir = Path.Combine(root, "cache");
        var options = new NarrativeLoadOptions { CacheDir = cacheDir };
        var first = NarrativeDatabase.Load(content, options);
        // Single also asserts that the first load left exactly one cache file.
        string cacheFile = Directory.GetFiles(cacheDir, "*.bin").Single();

        // Keeps only the first 200 bytes, so the file exists but ends too early. The load must
        // still succeed, by compiling.
        File.WriteAllBytes(cacheFile, File.ReadAllBytes(cacheFile)[..200]);
        var afterDamage = NarrativeDatabase.Load(content, options);
        Assert.True(afterDamage.Succeeded);
        Assert.False(afterDamage.FromCache);

        // The added entity changes the content hash, so a cache made for the earlier content no
        // longer applies.
        File.AppendAllText(Path.Combine(content, "objects", "fixture001.yaml"), "- template: entity\n  name: cat\n");
        var changed = NarrativeDatabase.Load(content, options);
        Assert.False(changed.FromCache);
        Assert.NotNull(changed.Database!.FindObject("cat"));
        Assert.NotEqual(first.Database!.ContentHash, changed.Database.ContentHash);
    }

    [Fact]
    public void BrokenContentYieldsDiagnosticsInsteadOfADatabase()
    {
        // The jump is on the third line of the file and its target is no label, which gives the
        // single expected error, flows/zz.flow:3.
        string content = Sample().File("flows/zz.flow", "dialogue broken\n  FATE: Hi. #a\n  -> nowhere\n").WriteTo(Path.Combine(root, "content"));
        var result = NarrativeDatabase.Load(content, new NarrativeLoadOptions { CacheDir = Path.Combine(root, "cache") });
        Assert.False(result.Succeeded);
        Assert.Equal("flows/zz.flow:3: E203 'nowhere' is no label of this dialogue", result.Errors.Single().ToString());
        // A failed compile must leave no cache file; an empty cache directory is allowed.
        Assert.False(Directory.Exists(Path.Combine(root, "cache")) && Directory.GetFiles(Path.Combine(root, "cache")).Length > 0);

        // A content directory that doesn't exist is reported as E000, not thrown.
        var missing = NarrativeDatabase.Load(Path.Combine(root, "absent"), new NarrativeLoadOptions { NoCache = true });
        Assert.False(missing.Succeeded);
        Assert.Equal("E000", missing.Errors.Single().Code);
    }

    [Fact]
    public void TheRepositoryContentLoadsAndBoots()
    {
        // NoCache makes this a real compile of the content on each run.
        var result = NarrativeDatabase.Load(NarrativeFixture.FindContentDir(), new NarrativeLoadOptions { NoCache = true });
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        var db = result.Database!;
        // The story must start with a dialogue as master's first child, and master's output must
        // lead to a day with both its task and its fate slot filled.
        var master = db.FindObject("master")!;
        Assert.Equal(NarrativeKind.Dialogue, master.Children[0].Kind);
        var day = master.OutputPins[0].FirstTarget!;
        Assert.True(day.Is("template_day"));
        Assert.True(day.GetReference("day_task_slot")!.Is("template_day_task"));
        Assert.True(day.GetReference("day_fate_slot")!.Is("dialogue"));
        // Each variable that the schema lists for the game must be defined by the content.
        foreach (var name in db.Schema.GameVariables) Assert.NotNull(db.Variables.Find(name));
        Assert.True(db.GetObjectsOfTemplate("template_profile").Count >= 10);
        Assert.NotEmpty(db.GetObjectsOfTemplate("template_random_profile"));
    }
}
