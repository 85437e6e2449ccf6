using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Gravemint.Synth;

/// <summary>
/// YAML events with a limit on how deeply lists and maps may nest. The reader that builds the tree of nodes, and
/// the code that walks it, go one call deeper for each level, so a file nested thousands deep would end the
/// process with a stack overflow; past <see cref="MaxDepth"/> this throws a <see cref="YamlException"/> at the
/// place instead, which is reported like any other broken YAML.
/// </summary>
internal sealed class DepthLimitedParser(IParser inner) : IParser
{
    /// <summary>Deeper than any content needs (patches and scores nest a handful of levels).</summary>
    public const int MaxDepth = 64;

    private int _depth;

    public ParsingEvent? Current => inner.Current;

    public bool MoveNext()
    {
        if (!inner.MoveNext())
        {
            return false;
        }
        switch (inner.Current)
        {
            case MappingStart or SequenceStart:
                if (++_depth > MaxDepth)
                {
                    throw new YamlException(inner.Current.Start, inner.Current.End, $"lists and maps nested more than {MaxDepth} deep");
                }
                break;
            case MappingEnd or SequenceEnd:
                _depth--;
                break;
        }
        return true;
    }

    /// <summary>A stream of documents read from <paramref name="text"/> through the limit.</summary>
    public static YamlDotNet.RepresentationModel.YamlStream Load(string text)
    {
        var stream = new YamlDotNet.RepresentationModel.YamlStream();
        stream.Load(new DepthLimitedParser(new Parser(new StringReader(text))));
        return stream;
    }
}
