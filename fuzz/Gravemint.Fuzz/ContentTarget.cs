/*
 * Compiles one mutated content file among otherwise unchanged schema, variables and speakers
 * files. The constructor reads the content folder once and fills both the shared context and the
 * corpus from it. Run splits an input into path and text, puts that file into a copy of the
 * context and compiles the set. An exception, a malformed diagnostic or a missing database without
 * an error becomes a FuzzFailure; otherwise the outcome depends on whether a database came out.
 */
using System.Text;
using System.Text.RegularExpressions;
using Gravemint.Narrative.Compiler;

namespace Gravemint.Fuzz;

/// <summary>
/// The content compiler on one mutated file of the real content, compiled with the real schema, variables and
/// speakers around it: it must never throw, and every problem it reports must name a file and a known code.
/// An input is the file's path on its first line and its text after it.
/// </summary>
public sealed partial class ContentTarget : FuzzTarget
{
    private readonly List<ContentFile> _context;

    public ContentTarget(string contentDir)
    {
        var all = ContentSources.Read(contentDir);
        _context = all.Where(f => f.Path.StartsWith("schema/", StringComparison.Ordinal) || f.Path.StartsWith("variables/", StringComparison.Ordinal)
                                  || f.Path == "objects/speakers.yaml").ToList();
        // Run splits this layout at the first newline, so the two must change together.
        Corpus = all.Select(f => Encoding.UTF8.GetBytes(f.Path + "\n" + f.Text)).ToList();
    }

    public override string Name => "content";

    public override IReadOnlyList<byte[]> Corpus { get; }

    public override IReadOnlyList<string> Tokens { get; } =
    [
        "\n", "\n  ", "\n    ", "- ", ": ", ":", "[", "]", "{", "}", ",", "\"", "'", "#", "&a ", "*a", "<<: *a", "!!str ", "!!binary ", "%YAML 1.1\n",
        "---\n", "...\n", "|\n", ">\n", "~", "null", "template: ", "name: ", "id: 0x", "template_day", "template_profile", "FATE: ", "YOU: ",
        "-> ", "->", "jump ", "@x\n", "choice\n", "* ", "if ", "elif ", "else\n", "end\n", "when: ", "do: ", "(", ")", "!", "not ", "&&", "||",
        "random(", "rep.loyalty", "game.rng += 1", "#tag", "{hash: 00000000, text: ", "\t", "\u00a0", "\ufeff", "\0",
    ];

    [GeneratedRegex("^[EW][0-9]{3}$")]
    private static partial Regex Code();

    public override FuzzOutcome Run(byte[] input)
    {
        // Invalid UTF-8 decodes to replacement characters instead of throwing, so any byte array
        // is a usable input.
        string text = Encoding.UTF8.GetString(input);
        int newline = text.IndexOf('\n');
        // With no newline the path is empty and the whole input becomes the text.
        string path = newline > 0 ? text[..newline] : "";
        if (!ContentSources.IsContentPath(path))
        {
            path = "objects/fuzz.yaml";
        }
        // A context file with the same path is left out, so the mutated one replaces it instead of
        // standing beside it. Sorting puts the appended file at its ordinal place.
        var files = _context.Where(f => f.Path != path).Append(new ContentFile(path, newline >= 0 ? text[(newline + 1)..] : text))
            .OrderBy(f => f.Path, StringComparer.Ordinal).ToList();
        ContentCompiler.Result result;
        try
        {
            result = ContentCompiler.Compile(files);
        }
        catch (Exception e)
        {
            throw new FuzzFailure($"the compiler threw {e.GetType().Name}: {e.Message}", e);
        }
        foreach (var d in result.Diagnostics)
        {
            if (string.IsNullOrWhiteSpace(d.File) || !Code().IsMatch(d.Code) || d.Line < 0 || string.IsNullOrWhiteSpace(d.Message))
            {
                throw new FuzzFailure($"a problem reported without a place or a code: '{d}'");
            }
        }
        // Warnings alone do not explain a missing database.
        if (result.Database is null && !result.Diagnostics.Any(d => d.IsError))
        {
            throw new FuzzFailure("no database and no error saying why");
        }
        return result.Database is null ? FuzzOutcome.Rejected : FuzzOutcome.Accepted;
    }
}
