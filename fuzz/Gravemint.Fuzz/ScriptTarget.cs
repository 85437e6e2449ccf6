/*
 * Compiles each input as a condition or an instruction against one loaded narrative database, then
 * evaluates or runs what compiled. The constructor loads that database and collects the corpus by
 * matching script lines in the content files. Run reads the kind from the input's prefix; a null
 * script with an error text is a refusal, while an exception in either step becomes a FuzzFailure.
 * Variables live in the shared database and are reset at intervals.
 */
using System.Text;
using System.Text.RegularExpressions;
using Gravemint.Narrative;
using Gravemint.Narrative.Scripting;

namespace Gravemint.Fuzz;

/// <summary>
/// The script language of conditions and instructions, on the real content's variables: compiling must never
/// throw (a refusal is an error text), and a script that compiles must run without throwing. The corpus is every
/// condition and instruction written in the content. An input is "c " or "i " (the kind) and the script.
/// </summary>
public sealed partial class ScriptTarget : FuzzTarget
{
    private readonly NarrativeDatabase _db;
    private int _runs;

    public ScriptTarget(string contentDir)
    {
        var loaded = NarrativeDatabase.Load(contentDir, new NarrativeLoadOptions { NoCache = true });
        // Without a database no script can be compiled, so construction stops with the load
        // errors.
        _db = loaded.Database ?? throw new InvalidOperationException("the content does not compile: " + string.Join("; ", loaded.Errors));
        var scripts = new List<string>();
        foreach (string file in Directory.EnumerateFiles(contentDir, "*.*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            foreach (string line in File.ReadLines(file))
            {
                var m = ScriptLine().Match(line);
                if (m.Success)
                {
                    // The prefix tells Run the kind: "if a" is stored as "c a" and "do: b" as "i
                    // b".
                    scripts.Add((m.Groups[1].Value is "when" or "if" or "elif" || m.Groups[1].Value.EndsWith("condition", StringComparison.Ordinal) ? "c " : "i ")
                                + m.Groups[2].Value.Trim());
                }
            }
        }
        // Duplicates are dropped while these are still strings, because byte arrays compare by
        // reference.
        Corpus = scripts.Distinct().Select(Encoding.UTF8.GetBytes).ToList();
    }

    /// <summary>
    /// Group 1 is the keyword and group 2 the script. The colon is optional but whitespace after it
    /// is not, so "when: x" and "if x" match and "when:x" does not.
    /// </summary>
    [GeneratedRegex(@"^\s*(when|do|if|elif|[a-z_]+_(?:condition|instruction[a-z_]*)):?\s+(.+)$")]
    private static partial Regex ScriptLine();

    public override string Name => "script";

    public override IReadOnlyList<byte[]> Corpus { get; }

    public override IReadOnlyList<string> Tokens { get; } =
    [
        "(", ")", "!", "not ", "-", "- ", "+", "*", "/ 0", "% 0", "&&", "||", "==", "!=", "<=", ">", "=", "+=", "-=", "*= ", "/= 0", "%= 0", "++", "--", ";",
        ",", "\"", "\"\\", "random(", "random(5, 1)", "random(-2147483648, 2147483647)", "min(", "max(", "abs(-2147483648)", "clamp(", "2147483647",
        "2147483648", "-2147483648", "rep.loyalty", "inventory.money", "game.rng", "true", "false", "and ", "or ", " ", "\t", "\n",
    ];

    public override FuzzOutcome Run(byte[] input)
    {
        string text = Encoding.UTF8.GetString(input);
        // Whatever does not start with "c " is an instruction, so a mutated prefix still gives a
        // usable input.
        var kind = text.StartsWith("c ", StringComparison.Ordinal) ? ScriptKind.Condition : ScriptKind.Instruction;
        // Any first character followed by a space is cut off: "z x" becomes the instruction "x",
        // while "xy" stays whole.
        string source = text.Length >= 2 && text[1] == ' ' ? text[2..] : text;
        // Instructions can change variables that later inputs then see; calls 1000, 2000 and so on
        // start from a reset.
        if (++_runs % 1000 == 0)
        {
            _db.ResetVariables();
        }
        Script? script;
        try
        {
            script = _db.CompileScript(kind, source, out string error);
            if (script is null)
            {
                return string.IsNullOrWhiteSpace(error) ? throw new FuzzFailure("refused without saying why") : FuzzOutcome.Rejected;
            }
        }
        catch (FuzzFailure)
        {
            // The refusal check above throws inside the try; without this clause the general catch
            // would wrap it as a compiler exception.
            throw;
        }
        catch (Exception e)
        {
            throw new FuzzFailure($"compiling threw {e.GetType().Name}: {e.Message}", e);
        }
        try
        {
            if (kind == ScriptKind.Condition)
            {
                // The result is dropped; only an exception matters here.
                _db.Evaluate(script);
            }
            else
            {
                _db.Run(script);
            }
        }
        catch (Exception e)
        {
            throw new FuzzFailure($"a script that compiles threw when run: {e.GetType().Name}: {e.Message}", e);
        }
        return FuzzOutcome.Accepted;
    }
}
