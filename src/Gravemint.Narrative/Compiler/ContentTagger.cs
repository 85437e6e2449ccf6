/*
 * Gives untagged dialogue lines and options a short tag that is unique within their block. Tag
 * first splits the text into lines that keep their own endings, then goes over them twice. The
 * first pass assigns lines to blocks and collects the tags in use; the second builds the output,
 * asking NewTag for each missing tag. Two passes are needed because a tag written further down a
 * block must already be known when an earlier line gets its own.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Gravemint.Narrative.Compiler;

/// <summary>
/// Adds a short tag (" #k3f9") after every dialogue line and option of a flow file that has none.
/// Nothing else in the file changes: not the other lines, not the line endings.
/// </summary>
public static partial class ContentTagger
{
    private static readonly Regex Header = HeaderRegex();

    [GeneratedRegex("^([a-z_]+)\\s+(\\S+)")]
    private static partial Regex HeaderRegex();
    private static readonly Regex Prefix = PrefixRegex();

    [GeneratedRegex("^\\s+(?:\\*\\s+)?(?:[A-Z][A-Z0-9_]*:)?")]
    private static partial Regex PrefixRegex();
    private static readonly Regex Speaker = SpeakerRegex();

    [GeneratedRegex("^\\s+(?:\\*\\s+)?[A-Z][A-Z0-9_]*:")]
    private static partial Regex SpeakerRegex();
    private static readonly Regex Option = OptionRegex();

    [GeneratedRegex("^\\s+\\*\\s+\\S")]
    private static partial Regex OptionRegex();
    private static readonly Regex ExistingTag = ExistingTagRegex();

    [GeneratedRegex("\\s#([A-Za-z_][A-Za-z0-9_.]*)$")]
    private static partial Regex ExistingTagRegex();
    /// <summary>
    /// Exactly 32 characters, so five bits of the hash pick one. The 24 letters must stay ahead of
    /// the 8 digits, because NewTag relies on that order.
    /// </summary>
    private const string Alphabet = "abcdefghijkmnpqrstuvwxyz23456789";

    /// <summary>Returns the tagged text and how many tags were added.</summary>
    public static string Tag(string text, out int added)
    {
        added = 0;
        var lines = SplitKeepingEnds(text);
        // First pass: the tags each block already uses.
        var blocks = new List<(string Name, HashSet<string> Tags)>();
        // Index into blocks for each line; -1 marks lines before the first header, which are left
        // untagged.
        var blockOf = new int[lines.Count];
        int current = -1;
        for (int i = 0; i < lines.Count; i++)
        {
            string line = lines[i].Content;
            if (line.Length > 0 && line[0] != ' ' && line[0] != '#' && Header.Match(line) is { Success: true } h)
            {
                blocks.Add((h.Groups[2].Value, new HashSet<string>(StringComparer.Ordinal)));
                current = blocks.Count - 1;
            }
            blockOf[i] = current;
            // The comment has to go first: the tag pattern only matches at the end of the line.
            string code = FlowComments.Strip(line).TrimEnd();
            if (current >= 0 && IsLine(code) && ExistingTag.Match(code) is { Success: true } t) blocks[current].Tags.Add(t.Groups[1].Value);
        }
        var output = new StringBuilder(text.Length + 64);
        for (int i = 0; i < lines.Count; i++)
        {
            var (content, end) = lines[i];
            int commentAt = FlowComments.Find(content);
            string code = (commentAt < 0 ? content : content[..commentAt]).TrimEnd();
            // The last test skips lines with nothing after the speaker or the option's star, such
            // as "  BOB:".
            if (blockOf[i] >= 0 && IsLine(code) && !ExistingTag.IsMatch(code) && code[Prefix.Match(code).Length..].Trim().Length > 0)
            {
                var (name, tags) = blocks[blockOf[i]];
                string tag = NewTag(name, code.Trim(), tags);
                tags.Add(tag);
                // A tag goes before any comment, whose spacing is kept: "  BOB: Hi  # note"
                // becomes "  BOB: Hi #k3f9  # note".
                content = commentAt < 0 ? code + " #" + tag : code + " #" + tag + content[code.Length..];
                added++;
            }
            output.Append(content).Append(end);
        }
        return output.ToString();
    }

    private static bool IsLine(string line) => Speaker.IsMatch(line) || Option.IsMatch(line);

    private static string NewTag(string block, string line, HashSet<string> taken)
    {
        for (int attempt = 0; ; attempt++)
        {
            // The attempt number changes the hashed text, so a candidate already taken in the
            // block leads to a different one.
            ulong hash = NameHash.ObjectId(block + "\n" + line + "\n" + attempt);
            var sb = new StringBuilder(4);
            for (int k = 0; k < 4; k++)
            {
                sb.Append(Alphabet[(int)(hash & 31)]);
                hash >>= 5;
            }
            // A tag never starts with a digit so that it cannot be mistaken for a number in the text.
            if (char.IsDigit(sb[0])) sb[0] = Alphabet[(int)(hash % 24)];
            string tag = sb.ToString();
            if (!taken.Contains(tag)) return tag;
        }
    }

    private static List<(string Content, string End)> SplitKeepingEnds(string text)
    {
        var lines = new List<(string, string)>();
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '\n') continue;
            // A '\r' before the '\n' belongs to the ending: "a\r\nb" gives ("a", "\r\n") and ("b",
            // "").
            int contentEnd = i > start && text[i - 1] == '\r' ? i - 1 : i;
            lines.Add((text[start..contentEnd], text[contentEnd..(i + 1)]));
            start = i + 1;
        }
        if (start < text.Length) lines.Add((text[start..], ""));
        return lines;
    }
}
