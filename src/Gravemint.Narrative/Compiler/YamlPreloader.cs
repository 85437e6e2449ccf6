using Gravemint.Narrative.Diagnostics;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Gravemint.Narrative.Compiler;

/// <summary>
/// Parses the YAML files of a compilation in parallel before the compiler walks them in order. A large
/// file that is a top-level list is cut at its items ("- " at the left margin) into pieces parsed side
/// by side; each item then carries the number of lines before its piece, which the compiler adds to
/// the lines YAML reports (<see cref="Yaml.LineOffset"/>).
/// If any piece fails to parse, the whole file is parsed again in one go, so that errors and aliases
/// come out exactly as YAML defines them.
/// </summary>
internal static class YamlPreloader
{
    private const int PieceSize = 128 * 1024;

    /// <summary>A parsed file: its root, or for a file read in pieces, its list items with their line offsets.</summary>
    public sealed record Parsed(YamlNode? Root, IReadOnlyList<Diagnostic> Problems, IReadOnlyList<(YamlNode Item, int LineOffset)>? Items = null);

    /// <summary>Parses the files; <paramref name="alongside"/> are other independent jobs run in the same parallel loop.</summary>
    public static Dictionary<ContentFile, Parsed> Load(IEnumerable<ContentFile> files, IReadOnlyList<Action>? alongside = null)
    {
        var work = new List<(ContentFile File, int Index, string Text)>();
        var offsets = new Dictionary<ContentFile, List<int>>(ReferenceEqualityComparer.Instance);
        var pieces = new Dictionary<ContentFile, YamlNode?[]>(ReferenceEqualityComparer.Instance);
        foreach (var f in files)
        {
            var split = f.Text.Length > 2 * PieceSize ? Split(f.Text) : null;
            if (split is null)
            {
                pieces[f] = new YamlNode?[1];
                work.Add((f, -1, f.Text));
                continue;
            }
            pieces[f] = new YamlNode?[split.Count];
            offsets[f] = split.Select(p => p.LineOffset).ToList();
            for (int i = 0; i < split.Count; i++) work.Add((f, i, split[i].Text));
        }
        var whole = new Dictionary<ContentFile, Parsed>(ReferenceEqualityComparer.Instance);
        var failed = new HashSet<ContentFile>(ReferenceEqualityComparer.Instance);
        var gate = new object();
        int jobs = alongside?.Count ?? 0;
        Parallel.For(0, jobs + work.Count, index =>
        {
            if (index < jobs)
            {
                alongside![index]();
                return;
            }
            var item = work[index - jobs];
            if (item.Index < 0)
            {
                var bag = new DiagnosticBag();
                var root = Yaml.Load(item.File, bag);
                lock (gate) whole[item.File] = new Parsed(root, bag.Items);
                return;
            }
            try
            {
                var stream = DepthLimitedParser.Load(item.Text);
                var node = stream.Documents.Count == 0 ? null : stream.Documents[0].RootNode;
                lock (gate) pieces[item.File][item.Index] = node;
            }
            catch (Exception e) when (e is YamlException or ArgumentException or InvalidOperationException)
            {
                lock (gate) failed.Add(item.File);
            }
        });
        foreach (var (file, nodes) in pieces)
        {
            if (whole.ContainsKey(file)) continue;
            if (failed.Contains(file) || nodes.Any(n => n is not YamlSequenceNode))
            {
                var bag = new DiagnosticBag();
                whole[file] = new Parsed(Yaml.Load(file, bag), bag.Items);
                continue;
            }
            var items = new List<(YamlNode, int)>();
            for (int p = 0; p < nodes.Length; p++)
            {
                foreach (var item in ((YamlSequenceNode)nodes[p]!).Children) items.Add((item, offsets[file][p]));
            }
            whole[file] = new Parsed(nodes[0], Array.Empty<Diagnostic>(), items);
        }
        return whole;
    }

    /// <summary>Pieces of a top-level block list, or null when the file is not one.</summary>
    private static List<(string Text, int LineOffset)>? Split(string text)
    {
        var starts = new List<(int Offset, int Line)>();
        int line = 1;
        bool seenContent = false;
        for (int i = 0; i < text.Length; i++)
        {
            bool lineStart = i == 0 || text[i - 1] == '\n';
            if (lineStart)
            {
                if (i > 0) line++;
                char c = text[i];
                if (!seenContent && c != '#' && c != '\n' && c != '\r' && c != ' ')
                {
                    if (c != '-') return null;
                    seenContent = true;
                }
                if (c == '-' && i + 1 < text.Length && text[i + 1] == ' ')
                {
                    if (starts.Count == 0 || i - starts[^1].Offset >= PieceSize) starts.Add((i, line));
                }
                else if (c != ' ' && c != '#' && c != '\n' && c != '\r' && c != '-')
                {
                    return null;
                }
            }
        }
        if (starts.Count < 2) return null;
        var result = new List<(string, int)>(starts.Count);
        for (int p = 0; p < starts.Count; p++)
        {
            int from = p == 0 ? 0 : starts[p].Offset;
            int to = p + 1 < starts.Count ? starts[p + 1].Offset : text.Length;
            result.Add((text[from..to], p == 0 ? 0 : starts[p].Line - 1));
        }
        return result;
    }
}
