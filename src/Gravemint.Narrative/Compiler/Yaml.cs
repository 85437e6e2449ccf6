using Gravemint.Narrative.Diagnostics;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Gravemint.Narrative.Compiler;

/// <summary>Reading YAML with line numbers for every problem.</summary>
internal static class Yaml
{
    public const string SyntaxCode = "E010", ShapeCode = "E011";

    public static YamlNode? Load(ContentFile file, DiagnosticBag diag)
    {
        try
        {
            var stream = DepthLimitedParser.Load(file.Text);
            if (stream.Documents.Count == 0) return null;
            return stream.Documents[0].RootNode;
        }
        catch (YamlException e)
        {
            string message = e.InnerException is { } inner ? inner.Message : e.Message;
            int cut = message.IndexOf("):", StringComparison.Ordinal);
            if (message.StartsWith("(Line", StringComparison.Ordinal) && cut > 0) message = message[(cut + 2)..].Trim();
            diag.Error(file.Path, ClampLine(file.Text, (int)e.Start.Line), SyntaxCode, "broken YAML: " + message);
            return null;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            diag.Error(file.Path, ClampLine(file.Text, LastGoodLine(file.Text)), SyntaxCode,
                "broken YAML near here: an unclosed bracket or quote, or a key written twice?");
            return null;
        }
    }

    /// <summary>The line of the last YAML event read before the parser gave up.</summary>
    private static int LastGoodLine(string text)
    {
        long line = 1;
        try
        {
            var parser = new DepthLimitedParser(new Parser(new StringReader(text)));
            while (parser.MoveNext())
            {
                if (parser.Current is { } current) line = current.Start.Line;
            }
        }
        catch (Exception e) when (e is YamlException or ArgumentException or InvalidOperationException)
        {
            if (e is YamlException y) line = y.Start.Line;
        }
        return (int)Math.Max(1, line);
    }

    /// <summary>The parser notices an unclosed bracket or quote only at the end of the input: name the last written line then.</summary>
    private static int ClampLine(string text, int line)
    {
        var lines = text.Replace("\r", "").Split('\n');
        int last = lines.Length;
        while (last > 1 && lines[last - 1].Trim().Length == 0) last--;
        return Math.Clamp(line, 1, Math.Max(1, last));
    }

    /// <summary>Parses one value written after "field:" in a flow file.</summary>
    public static YamlNode? LoadValue(string text, string path, int line, DiagnosticBag diag)
    {
        try
        {
            var stream = DepthLimitedParser.Load("v: " + text);
            return ((YamlMappingNode)stream.Documents[0].RootNode).Children[new YamlScalarNode("v")];
        }
        catch (Exception e) when (e is YamlException or ArgumentException or InvalidOperationException or InvalidCastException or KeyNotFoundException)
        {
            diag.Error(path, line, SyntaxCode, $"cannot read the value '{text}'");
            return null;
        }
    }

    /// <summary>Lines before the piece of a file that the nodes being read were parsed from (see <see cref="YamlPreloader"/>).</summary>
    [ThreadStatic] public static int LineOffset;

    public static int Line(YamlNode node) => Math.Max(1, (int)node.Start.Line) + LineOffset;

    public static string? Scalar(YamlNode node) => (node as YamlScalarNode)?.Value;

    /// <summary>True for a plain (unquoted) scalar, which YAML reads as a bool or number when it looks like one.</summary>
    public static bool IsPlain(YamlNode node) => node is YamlScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any };

    public static bool IsNull(YamlNode node) => node is YamlScalarNode s && IsPlain(s) && (s.Value is null or "" or "~" or "null");
}
