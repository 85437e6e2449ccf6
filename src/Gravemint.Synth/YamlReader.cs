/*
 * Loads YAML text into a node tree and reads typed values from it, turning mismatches into
 * SynthDataException with the file and line at fault. LoadMapping comes first and needs no
 * instance; a reader then carries only the file name for its messages, while the nodes are passed
 * into each call. Get treats a missing key as null, whereas String, Number, Sequence and Mapping
 * throw when the node has the wrong shape.
 */
using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Gravemint.Synth;

/// <summary>Small helpers over YamlDotNet's node tree that report errors by file and line.</summary>
internal sealed class YamlReader
{
    public YamlReader(string file)
    {
        File = file;
    }

    public string File { get; }

    public static YamlMappingNode LoadMapping(string file, string text)
    {
        YamlStream stream;
        try
        {
            stream = DepthLimitedParser.Load(text);
        }
        catch (YamlException e)
        {
            throw new SynthDataException(file, (int)e.Start.Line, "not valid YAML: " + e.Message);
        }
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode map)
        {
            throw new SynthDataException(file, 1, "expected a mapping of keys at the top");
        }
        return map;
    }

    public SynthDataException Error(YamlNode node, string message) => new(File, (int)node.Start.Line, message);

    public void AllowOnly(YamlMappingNode map, params string[] keys)
    {
        foreach (var key in map.Children.Keys)
        {
            string k = ((YamlScalarNode)key).Value ?? "";
            if (!keys.Contains(k))
            {
                throw Error(key, $"unknown key '{k}' (expected one of: {string.Join(", ", keys)})");
            }
        }
    }

    public YamlNode? Get(YamlMappingNode map, string key)
    {
        // Scalar nodes compare by value, so a freshly built node finds the matching key.
        return map.Children.TryGetValue(new YamlScalarNode(key), out var node) ? node : null;
    }

    public string String(YamlNode node)
    {
        if (node is YamlScalarNode s && s.Value != null)
        {
            return s.Value;
        }
        throw Error(node, "expected a single value");
    }

    public double Number(YamlNode node)
    {
        string text = String(node).Trim();
        bool db = text.EndsWith("dB", StringComparison.OrdinalIgnoreCase);
        // A "dB" suffix in any letter case marks a level to convert: "-6 dB" loses its last two
        // characters, is trimmed to "-6", and goes through DbToGain.
        if (db)
        {
            text = text[..^2].Trim();
        }
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || double.IsNaN(v) || double.IsInfinity(v))
        {
            throw Error(node, $"'{String(node)}' is not a number");
        }
        return db ? SynthMath.DbToGain(v) : v;
    }

    public double Number(YamlMappingNode map, string key, double fallback, double min = double.MinValue, double max = double.MaxValue)
    {
        var node = Get(map, key);
        if (node == null)
        {
            return fallback;
        }
        double v = Number(node);
        // The limits apply after any dB conversion, so for such values they are gains and not
        // decibels. The fallback is returned above without a range check.
        if (v < min || v > max)
        {
            throw Error(node, $"{key} {v.ToString(CultureInfo.InvariantCulture)} is out of range ({min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)})");
        }
        return v;
    }

    public YamlSequenceNode Sequence(YamlNode node)
    {
        return node as YamlSequenceNode ?? throw Error(node, "expected a list");
    }

    public YamlMappingNode Mapping(YamlNode node)
    {
        return node as YamlMappingNode ?? throw Error(node, "expected a mapping of keys");
    }
}
