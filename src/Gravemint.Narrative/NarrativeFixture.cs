using Gravemint.Narrative.Compiler;
using Gravemint.Narrative.Diagnostics;
using Gravemint.Narrative.Scripting;

namespace Gravemint.Narrative;

/// <summary>
/// Builds a database from inline text in the authoring format, for tests and benchmarks:
/// <code>
/// var db = NarrativeFixture.WithGameSchema()
///     .Speakers("fate", "you")
///     .Objects("""
///         - template: template_drink
///           name: milk
///         """)
///     .Flow("""
///         dialogue hello
///           FATE: Hello. #a
///         """)
///     .Build();
/// </code>
/// </summary>
public sealed class NarrativeFixture
{
    private readonly List<ContentFile> files = new();
    private int counter;
    private INarrativeLog? log;
    private IRandomSource? random;

    private NarrativeFixture()
    {
    }

    /// <summary>No schema and no variables: add them with <see cref="Schema"/> and <see cref="Variables"/>.</summary>
    public static NarrativeFixture Empty() => new();

    /// <summary>The game's schema and global variables from the repository's content folder (found upwards from the running assembly).</summary>
    public static NarrativeFixture WithGameSchema()
    {
        var fixture = new NarrativeFixture();
        string content = FindContentDir();
        foreach (var file in ContentSources.Read(content))
        {
            if (file.Path.StartsWith("schema/", StringComparison.Ordinal) || file.Path.StartsWith("variables/", StringComparison.Ordinal))
            {
                fixture.files.Add(file);
            }
        }
        return fixture;
    }

    /// <summary>Every file of a content folder (the repository's own with <see cref="FindContentDir"/>), to add to or override.</summary>
    public static NarrativeFixture FromContent(string contentDir)
    {
        var fixture = new NarrativeFixture();
        fixture.files.AddRange(ContentSources.Read(contentDir));
        return fixture;
    }

    /// <summary>The repository's content folder: the nearest "content" folder with a schema, upwards from the running assembly.</summary>
    public static string FindContentDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "schema"))) return candidate;
        }
        throw new DirectoryNotFoundException("no content/schema folder above " + AppContext.BaseDirectory);
    }

    /// <summary>Adds a file at a path relative to the content folder ("objects/x.yaml", "flows/x.flow", ...).</summary>
    public NarrativeFixture File(string path, string text)
    {
        files.RemoveAll(f => f.Path == path);
        files.Add(new ContentFile(path, text));
        return this;
    }

    public NarrativeFixture Schema(string yaml) => File($"schema/fixture{++counter}.yaml", yaml);

    /// <summary>Adds (or replaces) a variable set: the body of its "variables:" mapping, e.g. "x: 0\ny: true".</summary>
    public NarrativeFixture Variables(string set, string variables)
    {
        string body = string.Join("\n", variables.Replace("\r", "").Split('\n').Select(l => "  " + l));
        return File($"variables/{set}.yaml", "variables:\n" + body + "\n");
    }

    public NarrativeFixture Objects(string yaml) => File($"objects/fixture{++counter:D3}.yaml", yaml);

    public NarrativeFixture Flow(string flow) => File($"flows/fixture{++counter:D3}.flow", flow);

    public NarrativeFixture Translations(string language, string yaml) => File($"translations/{language}.yaml", yaml);

    /// <summary>Speaker entities with these names (lines name them in capitals).</summary>
    public NarrativeFixture Speakers(params string[] names) =>
        Objects(string.Concat(names.Select(n => $"- template: entity\n  name: {n}\n  display: {n}\n")));

    public NarrativeFixture WithLog(INarrativeLog value)
    {
        log = value;
        return this;
    }

    public NarrativeFixture WithRandom(IRandomSource value)
    {
        random = value;
        return this;
    }

    public IReadOnlyList<ContentFile> Files => files;

    /// <summary>Compiles and returns the database and every problem (the database is null on errors).</summary>
    public ContentCompiler.Result Compile()
    {
        var sorted = files.OrderBy(f => f.Path, StringComparer.Ordinal).ToList();
        return ContentCompiler.Compile(sorted, log, random);
    }

    /// <summary>Compiles; on any error throws with every problem listed.</summary>
    public NarrativeDatabase Build()
    {
        var result = Compile();
        if (result.Database is null)
        {
            throw new InvalidOperationException("fixture content does not compile:\n" + string.Join("\n", result.Diagnostics.Where(d => d.IsError)));
        }
        return result.Database;
    }

    /// <summary>Writes the files into a folder (for tests of loading and of the tool commands).</summary>
    public string WriteTo(string dir)
    {
        foreach (var f in files)
        {
            string full = Path.Combine(dir, f.Path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            System.IO.File.WriteAllText(full, f.Text);
        }
        return dir;
    }
}
