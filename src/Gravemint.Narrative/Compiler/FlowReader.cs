/*
 * Turns the text of a flow file into blocks, each holding a tree of its indented lines. Read goes
 * through the file once: an unindented line must be a header and opens a block, and an indented
 * one is hung under the nearest earlier line with a smaller indent. Problems go to the diagnostic
 * bag and reading continues, so one pass can report several.
 */
using System.Text.RegularExpressions;
using Gravemint.Narrative.Diagnostics;

namespace Gravemint.Narrative.Compiler;

/// <summary>Splits a flow file into blocks and each block's body into a tree of lines by indentation.</summary>
internal static partial class FlowReader
{
    /// <summary>How deeply lines may nest under one another (the compiler walks the tree one call per level).</summary>
    public const int MaxDepth = 64;

    private static readonly Regex Header = HeaderRegex();

    /// <summary>
    /// Without a quoted display name the third group fails and Display is null; a written "" gives
    /// an empty string instead.
    /// </summary>
    [GeneratedRegex("^([a-z_]+)\\s+(\\S+)(?:\\s+\"([^\"]*)\")?\\s*$")]
    private static partial Regex HeaderRegex();

    public static List<FlowBlock> Read(ContentFile file, DiagnosticBag diag)
    {
        var blocks = new List<FlowBlock>();
        FlowBlock? block = null;
        var stack = new List<FlowLine>();
        string[] lines = file.Text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string raw = FlowComments.Strip(lines[i].TrimEnd('\r')).TrimEnd(' ', '\t');
            int lineNo = i + 1;
            if (raw.Length == 0) continue;
            int indent = 0;
            while (indent < raw.Length && (raw[indent] == ' ' || raw[indent] == '\t'))
            {
                if (raw[indent] == '\t')
                {
                    diag.Error(file.Path, lineNo, "E200", "indent with spaces, not tabs");
                }
                indent++;
            }
            string text = raw[indent..];
            // Catches what Strip leaves alone: a '#' in the first column, or one directly followed
            // by text.
            if (text.StartsWith('#')) continue;
            if (indent == 0)
            {
                var m = Header.Match(text);
                if (!m.Success)
                {
                    diag.Error(file.Path, lineNo, "E200", $"a block starts with a keyword and a name, like 'dialogue fate_day_01 \"Display\"', not '{text}'");
                    // With no open block, the lines under a bad header are reported rather than
                    // added to the block before it.
                    block = null;
                    continue;
                }
                block = new FlowBlock
                {
                    Keyword = m.Groups[1].Value,
                    Name = m.Groups[2].Value,
                    Display = m.Groups[3].Success ? m.Groups[3].Value : null,
                    Location = new SourceLocation(file.Path, lineNo),
                };
                blocks.Add(block);
                stack.Clear();
                continue;
            }
            if (block is null)
            {
                diag.Error(file.Path, lineNo, "E200", "indented line outside of any block");
                continue;
            }
            // The stack holds the open ancestors, with indents strictly increasing. For indents 2,
            // 4, 4, 2 the second 4 replaces the first as its sibling, and the last 2 empties the
            // stack and joins the body.
            var line = new FlowLine { Indent = indent, Text = text, Line = lineNo };
            while (stack.Count > 0 && stack[^1].Indent >= indent) stack.RemoveAt(stack.Count - 1);
            if (stack.Count >= MaxDepth)
            {
                if (!block.TooDeep)
                {
                    diag.Error(file.Path, lineNo, "E200", $"lines nested more than {MaxDepth} deep");
                    block.TooDeep = true;
                }
                // The line is not pushed, so anything nested under it meets the same limit and is
                // dropped too.
                continue;
            }
            if (stack.Count == 0) block.Body.Add(line);
            else stack[^1].Children.Add(line);
            stack.Add(line);
        }
        return blocks;
    }
}
