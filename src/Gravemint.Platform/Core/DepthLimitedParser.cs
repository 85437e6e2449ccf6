using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Gravemint.Platform.Core;

/// <summary>
/// YAML events with limits on what a file may build, each broken limit a <see cref="YamlException"/> at its place,
/// reported like any other broken YAML:
/// <list type="bullet">
/// <item>lists and maps nest at most <see cref="MaxDepth"/> deep: the reader that builds the tree of nodes, and the
/// code that walks it, go one call deeper for each level, so a file nested thousands deep would end the process
/// with a stack overflow;</item>
/// <item>an alias (<c>*name</c>) is never a key of a map: the node reader compares such keys without end;</item>
/// <item>the tree, with every alias counted as the nodes it stands for, has at most <see cref="MaxNodes"/> nodes: a
/// few lines of aliases of aliases would otherwise stand for billions of nodes to walk.</item>
/// </list>
/// </summary>
public sealed class DepthLimitedParser(IParser inner) : IParser
{
    /// <summary>Deeper than any file needs (settings nest a handful of levels).</summary>
    public const int MaxDepth = 64;

    /// <summary>Far more nodes than the largest file of them holds, even with its aliases counted out.</summary>
    public const long MaxNodes = 5_000_000;

    /// <summary>An open list or map: whether it is a map, how many children it has had, and the nodes they stand for.</summary>
    private sealed class Open(bool isMap, string? anchor)
    {
        public readonly bool IsMap = isMap;
        public readonly string? Anchor = anchor;
        public int Children;
        public long Nodes = 1;
    }

    private readonly List<Open> _open = new();
    private readonly Dictionary<string, long> _anchorNodes = new(StringComparer.Ordinal);
    private long _total;

    public ParsingEvent? Current => inner.Current;

    public bool MoveNext()
    {
        if (!inner.MoveNext())
        {
            return false;
        }
        var e = inner.Current!;
        switch (e)
        {
            case MappingStart or SequenceStart:
                Child(e, 0);
                if (_open.Count >= MaxDepth)
                {
                    throw new YamlException(e.Start, e.End, $"lists and maps nested more than {MaxDepth} deep");
                }
                _open.Add(new Open(e is MappingStart, AnchorOf(e)));
                break;
            case MappingEnd or SequenceEnd when _open.Count > 0:
                var closed = _open[^1];
                _open.RemoveAt(_open.Count - 1);
                if (closed.Anchor is { } anchor)
                {
                    _anchorNodes[anchor] = closed.Nodes;
                }
                if (_open.Count > 0)
                {
                    _open[^1].Nodes += closed.Nodes;
                }
                break;
            case Scalar scalar:
                Child(e, 1);
                if (!scalar.Anchor.IsEmpty)
                {
                    _anchorNodes[scalar.Anchor.Value] = 1;
                }
                break;
            case AnchorAlias alias:
                if (_open.Count > 0 && _open[^1].IsMap && _open[^1].Children % 2 == 0)
                {
                    throw new YamlException(e.Start, e.End, $"the alias *{alias.Value} is used as a key; write the key out");
                }
                Child(e, _anchorNodes.GetValueOrDefault(alias.Value.Value, 1));
                break;
        }
        return true;
    }

    /// <summary>A node begins under the innermost open list or map, standing for <paramref name="nodes"/> nodes.</summary>
    private void Child(ParsingEvent e, long nodes)
    {
        _total += nodes;
        if (_open.Count > 0)
        {
            _open[^1].Children++;
            _open[^1].Nodes += nodes;
        }
        if (_total > MaxNodes)
        {
            throw new YamlException(e.Start, e.End, $"the file stands for more than {MaxNodes:N0} values (aliases of aliases?)");
        }
    }

    private static string? AnchorOf(ParsingEvent e) => e switch
    {
        MappingStart { Anchor.IsEmpty: false } m => m.Anchor.Value,
        SequenceStart { Anchor.IsEmpty: false } s => s.Anchor.Value,
        _ => null,
    };

    /// <summary>A stream of documents read from <paramref name="text"/> through the limits.</summary>
    public static YamlDotNet.RepresentationModel.YamlStream Load(string text)
    {
        var stream = new YamlDotNet.RepresentationModel.YamlStream();
        stream.Load(new DepthLimitedParser(new Parser(new StringReader(text))));
        return stream;
    }
}
