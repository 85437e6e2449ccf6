/*
 * Checks the narrative content, tags its dialogue lines and lists the translation work still to
 * do. Run strips the options from the arguments, then picks Check, Tag or Export by the verb and
 * by which options remain allowed with it. Check and Export load the folder through TryRead and
 * compile it, while Tag edits the flow files directly, without compiling. Findings and rows go to
 * stdout and closing summaries to stderr, so the results can be piped on their own. The exit code
 * is 0 for success, 1 for content or folder problems, and 2 for a wrong call.
 */
using Gravemint.Narrative;
using Gravemint.Narrative.Compiler;
using Gravemint.Narrative.Diagnostics;
using Gravemint.Narrative.Localisation;

namespace Gravemint.Cli;

/// <summary>
/// The "content" tool command for writers:
/// <c>content check [DIR] [--ids] [--strict-translations]</c>, <c>content tag [DIR]</c>,
/// <c>content export LANG [DIR] [--area AREA]</c>. The check treats a dialogue line without a tag (a text without
/// a stable translation key) as an error; with <c>--strict-translations</c> a missing or stale translation is one too.
/// </summary>
public static class ContentCommand
{
    private const string Usage =
        "usage: content check [DIR] [--ids] [--strict-translations]\n" +
        "                                     report every problem as file:line: CODE message and how far each language\n" +
        "                                     is translated (exit 1 on errors; strict: a missing or stale translation is one)\n" +
        "       content tag [DIR]             add a tag after every dialogue line that has none\n" +
        "       content export LANG [DIR] [--area AREA] [--write]\n" +
        "                                     print the missing and stale translation rows of LANG (of one area), by area\n" +
        "                                     file; --write appends the missing ones, text empty, to their area files\n" +
        "DIR defaults to ./content";

    /// <summary>Warnings that <c>content check</c> reports as errors: a line without a tag has no stable key.</summary>
    private static readonly Dictionary<string, string> AlwaysErrors = new(StringComparer.Ordinal) { ["W505"] = "E505" };

    /// <summary>Warnings that become errors with <c>--strict-translations</c>.</summary>
    private static readonly Dictionary<string, string> StrictErrors = new(StringComparer.Ordinal) { ["W401"] = "E401", ["W403"] = "E403" };

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Options may stand anywhere after the verb, since they are removed from the list before the
    /// positional arguments are counted. Remove takes out one occurrence, so a flag given twice
    /// leaves its second copy behind to be refused as unknown.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // Help that was asked for goes to stdout with exit code 0; a call without arguments is an
        // error, so the same text goes to stderr with 2.
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            (args.Length == 0 ? stderr : stdout).WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        var rest = args[1..].ToList();
        bool ids = rest.Remove("--ids");
        bool strict = rest.Remove("--strict-translations");
        bool write = rest.Remove("--write");
        string? area = null;
        int areaAt = rest.IndexOf("--area");
        if (areaAt >= 0)
        {
            // Another option right after --area means its name was left out, so it is not
            // swallowed as the area.
            if (areaAt + 1 >= rest.Count || rest[areaAt + 1].StartsWith("--", StringComparison.Ordinal))
            {
                stderr.WriteLine($"content: '--area' needs an area name\n{Usage}");
                return 2;
            }
            area = rest[areaAt + 1];
            rest.RemoveRange(areaAt, 2);
        }
        var unknown = rest.FirstOrDefault(a => a.StartsWith("--", StringComparison.Ordinal));
        if (unknown is not null)
        {
            stderr.WriteLine($"content: unknown option '{unknown}'\n{Usage}");
            return 2;
        }
        // The guards turn away --area, --write or --strict-translations where the verb has no use
        // for it, as well as surplus arguments. Such a call falls to the default branch, which
        // prints it back with the usage text.
        switch (args[0])
        {
            case "check" when rest.Count <= 1 && area is null && !write:
                return Check(rest.Count == 1 ? rest[0] : "content", ids, strict, stdout, stderr);
            case "tag" when rest.Count <= 1 && area is null && !strict && !write:
                return Tag(rest.Count == 1 ? rest[0] : "content", stdout, stderr);
            case "export" when rest.Count is 1 or 2 && !strict:
                return Export(rest[0], rest.Count == 2 ? rest[1] : "content", area, write, stdout, stderr);
            default:
                stderr.WriteLine($"content: cannot run '{string.Join(' ', args)}'\n{Usage}");
                return 2;
        }
    }

    /// <summary>
    /// Reports a missing or unreadable folder in the same file:line: CODE form as other problems,
    /// then returns false with an empty list. Callers need only return 1.
    /// </summary>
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

    private static int Check(string dir, bool ids, bool strict, TextWriter stdout, TextWriter stderr)
    {
        if (!TryRead(dir, stderr, out var files)) return 1;
        var result = ContentCompiler.Compile(files);
        // Severities are raised before the errors are counted, so a promoted warning also decides
        // the exit code. The game rules join the list afterwards, so their findings keep the
        // severity they come with.
        var diagnostics = result.Diagnostics.Select(d => Promote(d, strict)).ToList();
        // These rules need a compiled database, so they are skipped when compiling produced none.
        if (result.Database is { } db) diagnostics.AddRange(GameContentRules.Check(db, AssetsBeside(dir)));
        // Sorted by file and then by line. The sort is stable, so several findings on one line
        // stay in the order in which they were found.
        foreach (var d in diagnostics.OrderBy(d => d.File, StringComparer.Ordinal).ThenBy(d => d.Line))
        {
            stdout.WriteLine(Path.Combine(dir, d.File).Replace('\\', '/') + ":" + d.Line + ": " + d.Code + " " + d.Message);
        }
        foreach (var status in result.Translations)
        {
            stdout.WriteLine($"translations: {status}");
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

    /// <summary>
    /// Swaps a warning's code and severity while keeping its place and message. W505 always becomes
    /// the error E505; W401 becomes E401 only in a strict run and otherwise passes through
    /// unchanged.
    /// </summary>
    private static Diagnostic Promote(Diagnostic d, bool strict) =>
        AlwaysErrors.TryGetValue(d.Code, out var code) || (strict && StrictErrors.TryGetValue(d.Code, out code))
            ? new Diagnostic(d.File, d.Line, code, DiagnosticSeverity.Error, d.Message)
            : d;

    /// <summary>The "assets" folder beside the content folder, where the pictures it names live; null when there is none.</summary>
    private static string? AssetsBeside(string dir)
    {
        // The trailing separator has to go first: GetDirectoryName of /work/content/ would give
        // /work/content itself. Trimmed, it gives /work, and the result is /work/assets.
        string assets = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(dir).TrimEnd(Path.DirectorySeparatorChar)) ?? ".", "assets");
        return Directory.Exists(assets) ? assets : null;
    }

    /// <summary>
    /// Rewrites the flow files in place and needs just the flows folder. Running it again on lines
    /// that all have tags changes nothing.
    /// </summary>
    private static int Tag(string dir, TextWriter stdout, TextWriter stderr)
    {
        if (!Directory.Exists(Path.Combine(dir, "flows")))
        {
            stderr.WriteLine($"{dir}:0: E000 no flows folder in '{dir}'");
            return 1;
        }
        int total = 0, changed = 0;
        // Sorting reads the whole listing before the first file is touched, so the temporary files
        // made below cannot disturb the walk. It also fixes the order of the report.
        foreach (var path in Directory.EnumerateFiles(Path.Combine(dir, "flows"), "*.flow", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string text = File.ReadAllText(path);
            string tagged = ContentTagger.Tag(text, out int added);
            if (added == 0) continue;
            // The new text is written beside the file and then moved over it, so a write that
            // fails halfway leaves the writer's file whole. Files that gained no tag were skipped
            // above and are not rewritten.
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

    /// <summary>
    /// Prints the rows of one language that lack an up-to-date translation, grouped by area. With
    /// --write it also appends rows that have no entry yet to the area files; entries that exist
    /// are never edited here.
    /// </summary>
    private static int Export(string language, string dir, string? onlyArea, bool write, TextWriter stdout, TextWriter stderr)
    {
        // English is the source text and so no target. The message skips the first language code,
        // which relies on English standing first in that list.
        if (language == "en" || !Localizer.LanguageCodes.Contains(language))
        {
            stderr.WriteLine($"content: '{language}' is not a language to translate into ({string.Join(", ", Localizer.LanguageCodes.Skip(1))})");
            return 2;
        }
        if (!TryRead(dir, stderr, out var files)) return 1;
        TranslationAreas areas;
        try
        {
            areas = TranslationAreas.Read(files);
        }
        catch (InvalidDataException e)
        {
            // The message is joined to the folder as if it were a path, so it has to begin with
            // the file's path relative to the content folder.
            stderr.WriteLine(Path.Combine(dir, e.Message).Replace('\\', '/'));
            return 1;
        }
        if (onlyArea is not null && !areas.Names.Contains(onlyArea))
        {
            stderr.WriteLine($"content: no area '{onlyArea}' ({string.Join(", ", areas.Names)})");
            return 2;
        }
        var result = ContentCompiler.Compile(files);
        // Without a database there are no keys to compare, so the errors are printed and the
        // export stops; warnings are left out.
        if (result.Database is not { } db)
        {
            foreach (var d in result.Diagnostics.Where(d => d.IsError)) stdout.WriteLine(d);
            stderr.WriteLine("content export: fix the errors first");
            return 1;
        }
        // A language without any rows yet gets an empty dictionary, which makes all its keys count
        // as missing.
        var existing = result.TranslationRows.GetValueOrDefault(language) ?? new Dictionary<string, TranslationRow>();
        var byArea = db.Localization.Keys
            .GroupBy(k => areas.AreaOf(result.EnglishSources.GetValueOrDefault(k)))
            .ToDictionary(g => g.Key, g => g.Order(StringComparer.Ordinal).ToList(), StringComparer.Ordinal);
        int rows = 0;
        foreach (var area in areas.Names)
        {
            if ((onlyArea is not null && area != onlyArea) || !byArea.TryGetValue(area, out var keys)) continue;
            var pending = new List<(string Key, string English, string Hash, TranslationRow? Row)>();
            foreach (var key in keys)
            {
                string english = db.Localization.Find("en", key)!;
                string hash = NameHash.TextHash(english);
                existing.TryGetValue(key, out var row);
                // A row is done when it has text and its hash matches the English of today. No row
                // means missing, an empty text means waiting, and a different hash means the
                // English changed after the translation was made.
                if (row is { Text.Length: > 0 } && row.Hash == hash) continue;
                pending.Add((key, english, hash, row));
            }
            if (pending.Count == 0) continue;
            string target = TranslationAreas.FileFor(language, area);
            var output = new StringWriter();
            output.WriteLine($"# --- {area}: {pending.Count} of {keys.Count} rows missing or stale; they go in {target}");
            var appended = new StringWriter();
            foreach (var (key, english, hash, row) in pending)
            {
                // Line breaks are escaped because a real one would end the comment and leave the
                // rest of the English text as stray content in the file.
                string comment = $"# en: {english.Replace("\n", "\\n")}";
                // The hash is the current one even when the old translation is carried along, so a
                // stale row is ready to paste once its text has been revised.
                string line = $"{Quote(key)}: {{hash: {hash}, text: {Quote(row?.Text ?? "")}}}";
                if (row is not null)
                {
                    // Already in a file (stale, or waiting for its text): the translator updates it there.
                    output.WriteLine($"# {(row.Text.Length == 0 ? "waiting" : "stale")} at {row.At}");
                }
                else if (write)
                {
                    appended.WriteLine(comment);
                    appended.WriteLine(line);
                }
                output.WriteLine(comment);
                output.WriteLine(line);
                rows++;
            }
            stdout.Write(output.ToString());
            // Nothing is written when the pending rows of the area all have entries already, since
            // a second entry would duplicate the key.
            if (write && appended.ToString().Length > 0)
            {
                string path = Path.Combine(dir, target);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // A file that does not end in a line break gets one first, or the new row would
                // run on from its last line. A new file starts with a comment for the translator,
                // and one that ends properly needs nothing.
                string header = File.Exists(path) ? (File.ReadAllText(path).EndsWith('\n') ? "" : "\n") : $"# {language}: translations of the area '{area}' (translations/areas.yaml). Fill in each text; keep the hash.\n";
                File.AppendAllText(path, header + appended);
                stderr.WriteLine($"content export: wrote the missing rows of '{area}' to {path.Replace('\\', '/')}");
            }
        }
        // The count covers the rows printed, including stale and waiting ones, so with --write it
        // can be higher than the number appended.
        stderr.WriteLine($"content export: {rows} row{(rows == 1 ? "" : "s")} for '{language}'{(onlyArea is null ? "" : $" in '{onlyArea}'")}");
        return 0;
    }

    /// <summary>
    /// Backslashes are doubled first; done later, that step would also double the ones added before
    /// quotes and line breaks. The text say "hi" comes out as "say \"hi\"".
    /// </summary>
    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n") + "\"";
}
