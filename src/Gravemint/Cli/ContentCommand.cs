using Gravemint.Narrative;
using Gravemint.Narrative.Compiler;
using Gravemint.Narrative.Diagnostics;
using Gravemint.Narrative.Localisation;

namespace Gravemint.Cli;

/// <summary>
/// The "content" tool command for writers:
/// <c>content check [DIR] [--ids]</c>, <c>content tag [DIR]</c>, <c>content export LANG [DIR]</c>.
/// </summary>
public static class ContentCommand
{
    private const string Usage =
        "usage: content check [DIR] [--ids]   report every problem as file:line: CODE message (exit 1 on errors)\n" +
        "       content tag [DIR]             add a tag after every dialogue line that has none\n" +
        "       content export LANG [DIR]     print the missing and stale translation rows of LANG\n" +
        "DIR defaults to ./content";

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            (args.Length == 0 ? stderr : stdout).WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        var rest = args[1..].ToList();
        bool ids = rest.Remove("--ids");
        var unknown = rest.FirstOrDefault(a => a.StartsWith("--", StringComparison.Ordinal));
        if (unknown is not null)
        {
            stderr.WriteLine($"content: unknown option '{unknown}'\n{Usage}");
            return 2;
        }
        switch (args[0])
        {
            case "check" when rest.Count <= 1:
                return Check(rest.Count == 1 ? rest[0] : "content", ids, stdout, stderr);
            case "tag" when rest.Count <= 1:
                return Tag(rest.Count == 1 ? rest[0] : "content", stdout, stderr);
            case "export" when rest.Count is 1 or 2:
                return Export(rest[0], rest.Count == 2 ? rest[1] : "content", stdout, stderr);
            default:
                stderr.WriteLine($"content: cannot run '{string.Join(' ', args)}'\n{Usage}");
                return 2;
        }
    }

    private static bool TryRead(string dir, TextWriter stderr, out List<ContentFile> files)
    {
        files = new List<ContentFile>();
        if (!Directory.Exists(dir))
        {
            stderr.WriteLine($"{dir}:0: E000 content folder does not exist");
            return false;
        }
        try
        {
            files = ContentSources.Read(dir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{dir}:0: E000 cannot read the content folder: {e.Message}");
            return false;
        }
    }

    private static int Check(string dir, bool ids, TextWriter stdout, TextWriter stderr)
    {
        if (!TryRead(dir, stderr, out var files)) return 1;
        var result = ContentCompiler.Compile(files);
        var diagnostics = result.Diagnostics.ToList();
        if (result.Database is { } db) diagnostics.AddRange(GameContentRules.Check(db, AssetsBeside(dir)));
        foreach (var d in diagnostics.OrderBy(d => d.File, StringComparer.Ordinal).ThenBy(d => d.Line))
        {
            stdout.WriteLine(Path.Combine(dir, d.File).Replace('\\', '/') + ":" + d.Line + ": " + d.Code + " " + d.Message);
        }
        int errors = diagnostics.Count(d => d.IsError), warnings = diagnostics.Count - errors;
        if (ids && result.Database is { } withIds)
        {
            foreach (var o in withIds.Objects.Where(o => o.Kind is NarrativeKind.Object or NarrativeKind.Entity or NarrativeKind.Folder or NarrativeKind.FlowFragment or NarrativeKind.Dialogue))
            {
                stdout.WriteLine($"{NameHash.FormatId(o.Id)} {o.Name}");
            }
        }
        stderr.WriteLine($"content check: {files.Count} files, {errors} error{(errors == 1 ? "" : "s")}, {warnings} warning{(warnings == 1 ? "" : "s")}");
        return errors > 0 ? 1 : 0;
    }

    /// <summary>The "assets" folder beside the content folder, where the pictures it names live; null when there is none.</summary>
    private static string? AssetsBeside(string dir)
    {
        string assets = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(dir).TrimEnd(Path.DirectorySeparatorChar)) ?? ".", "assets");
        return Directory.Exists(assets) ? assets : null;
    }

    private static int Tag(string dir, TextWriter stdout, TextWriter stderr)
    {
        if (!Directory.Exists(Path.Combine(dir, "flows")))
        {
            stderr.WriteLine($"{dir}:0: E000 no flows folder in '{dir}'");
            return 1;
        }
        int total = 0, changed = 0;
        foreach (var path in Directory.EnumerateFiles(Path.Combine(dir, "flows"), "*.flow", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string text = File.ReadAllText(path);
            string tagged = ContentTagger.Tag(text, out int added);
            if (added == 0) continue;
            string temp = path + ".tmp";
            File.WriteAllText(temp, tagged);
            File.Move(temp, path, overwrite: true);
            stdout.WriteLine($"{path.Replace('\\', '/')}: {added} tag{(added == 1 ? "" : "s")} added");
            total += added;
            changed++;
        }
        stderr.WriteLine($"content tag: {total} tag{(total == 1 ? "" : "s")} added in {changed} file{(changed == 1 ? "" : "s")}");
        return 0;
    }

    private static int Export(string language, string dir, TextWriter stdout, TextWriter stderr)
    {
        if (language == "en" || !Localizer.LanguageCodes.Contains(language))
        {
            stderr.WriteLine($"content: '{language}' is not a language to translate into ({string.Join(", ", Localizer.LanguageCodes.Skip(1))})");
            return 2;
        }
        if (!TryRead(dir, stderr, out var files)) return 1;
        var result = ContentCompiler.Compile(files);
        if (result.Database is not { } db)
        {
            foreach (var d in result.Diagnostics.Where(d => d.IsError)) stdout.WriteLine(d);
            stderr.WriteLine("content export: fix the errors first");
            return 1;
        }
        int rows = 0;
        stdout.WriteLine($"# Missing or stale '{language}' rows. Translate each text and add the rows to translations/{language}.yaml.");
        foreach (var key in db.Localization.Keys.Order(StringComparer.Ordinal))
        {
            string englishText = db.Localization.Find("en", key)!;
            string hash = NameHash.TextHash(englishText);
            string? existing = db.Localization.Find(language, key);
            bool stale = result.Diagnostics.Any(d => d.Code == "W401" && d.Message.Contains($"'{key}'", StringComparison.Ordinal));
            if (existing is not null && !stale) continue;
            stdout.WriteLine($"# en: {englishText.Replace("\n", "\\n")}");
            stdout.WriteLine($"{Quote(key)}: {{hash: {hash}, text: {Quote(existing ?? "")}}}");
            rows++;
        }
        stderr.WriteLine($"content export: {rows} row{(rows == 1 ? "" : "s")} for '{language}'");
        return 0;
    }

    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n") + "\"";
}
