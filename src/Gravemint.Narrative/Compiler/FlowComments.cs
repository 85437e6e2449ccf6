namespace Gravemint.Narrative.Compiler;

/// <summary>
/// End-of-line comments in flow files: a '#' after a space and followed by a space (or ending the line)
/// starts a comment, outside double quotes. A line's tag ("#k3f9") has no space after its '#'.
/// </summary>
internal static class FlowComments
{
    /// <summary>Where the comment of a line starts (the index of the whitespace before its '#'), or -1.</summary>
    public static int Find(string line)
    {
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (c == '"') quoted = !quoted;
            if (c != '#' || quoted || i == 0 || !char.IsWhiteSpace(line[i - 1])) continue;
            if (i + 1 < line.Length && !char.IsWhiteSpace(line[i + 1])) continue;
            int start = i;
            while (start > 0 && char.IsWhiteSpace(line[start - 1])) start--;
            return start;
        }
        return -1;
    }

    public static string Strip(string line)
    {
        int at = Find(line);
        return at < 0 ? line : line[..at];
    }
}
