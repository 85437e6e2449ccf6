/*
 * Parses the input as an input script, then formats the events and parses that text too. A
 * FormatException from the first parse is a refusal if its message starts with the source name;
 * any other exception, or any exception from the second parse, becomes a FuzzFailure.
 */
using System.Text;
using Gravemint.Platform.Input;

namespace Gravemint.Fuzz;

/// <summary>
/// The input-script reader (<c>--replay</c>): a refusal is a <see cref="FormatException"/> that starts with the
/// file and line; a script it reads, written out again as the recorder writes it, must read again.
/// </summary>
public sealed class InputScriptTarget(IEnumerable<string> files) : FuzzTarget
{
    /// <summary>
    /// Parse gets this name as the script's source, and Run looks for it at the start of a
    /// refusal's message.
    /// </summary>
    private const string Source = "fuzz.txt";

    public override string Name => "input-script";

    /// <summary>
    /// Mutator picks a corpus file by position, so a fixed order is needed for a seed and index to
    /// give the same input again.
    /// </summary>
    public override IReadOnlyList<byte[]> Corpus { get; } = files.Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList();

    public override IReadOnlyList<string> Tokens { get; } =
    [
        "\n", " ", "#", "0 ", "1.5s ", "-1 ", "move screen 10 20", "move world -3.5 2 over 40", "over 0", "press", "release right", "key down Escape",
        "key up F13", "key down Nothing", "wheel 1e39", "wheel -3", "type héllo wörld", "type ", "quit", "NaN", "Infinity", "1e308s ",
        "99999999999999999999 ", "\t", "\r\n", "\0",
    ];

    public override FuzzOutcome Run(byte[] input)
    {
        string text = Encoding.UTF8.GetString(input);
        InputScript script;
        try
        {
            script = InputScript.Parse(text, Source);
        }
        catch (FormatException e)
        {
            // A FuzzFailure thrown here leaves Run directly, since the catch below covers only the
            // try block.
            return e.Message.StartsWith(Source + ":", StringComparison.Ordinal)
                ? FuzzOutcome.Rejected
                : throw new FuzzFailure("a refusal that does not name the file and line: " + e.Message, e);
        }
        catch (Exception e)
        {
            throw new FuzzFailure($"the reader threw {e.GetType().Name}: {e.Message}", e);
        }
        string written = string.Join("\n", script.Events.Select(InputScript.Format));
        try
        {
            InputScript.Parse(written, "written.txt");
        }
        catch (Exception e)
        {
            throw new FuzzFailure($"a script that reads does not read again once written: {e.GetType().Name}: {e.Message}", e);
        }
        return FuzzOutcome.Accepted;
    }
}
