using System.Globalization;
using System.Numerics;
using Gravemint.Platform.Graphics;
using YamlDotNet.RepresentationModel;

namespace Gravemint.Platform.Core;

/// <summary>
/// Settings of an object template or scene held as data: a tree of named values (text, numbers, booleans,
/// lists and nested sections), read from YAML or built in code. Keys are paths separated by dots
/// ("fax.speed"). Readers give a default when a key is absent or has the wrong kind, and log a warning
/// naming the key in that second case.
/// </summary>
public sealed class SceneSettings
{
    private readonly Dictionary<string, object?> _values = new(StringComparer.Ordinal);

    public SceneSettings(string source = "(code)") => Source = source;

    /// <summary>Where these settings came from (file name), for messages.</summary>
    public string Source { get; }

    /// <summary>Receives warnings about values of the wrong kind; null keeps them silent.</summary>
    public Logging.Log? Log { get; set; }

    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>Sets a value (string, number, bool, <see cref="SceneSettings"/> section or list of them).
    /// A dotted key creates the sections on the way.</summary>
    public SceneSettings Set(string key, object? value)
    {
        int dot = key.IndexOf('.');
        if (dot < 0)
        {
            _values[key] = value;
            return this;
        }
        string head = key[..dot];
        if (!_values.TryGetValue(head, out var sub) || sub is not SceneSettings section)
        {
            section = new SceneSettings(Source) { Log = Log };
            _values[head] = section;
        }
        section.Set(key[(dot + 1)..], value);
        return this;
    }

    public bool Has(string key) => TryGet(key, out _);

    public bool TryGet(string key, out object? value)
    {
        var current = this;
        int start = 0;
        while (true)
        {
            int dot = key.IndexOf('.', start);
            string part = dot < 0 ? key[start..] : key[start..dot];
            if (!current._values.TryGetValue(part, out value))
            {
                return false;
            }
            if (dot < 0)
            {
                return true;
            }
            if (value is not SceneSettings next)
            {
                value = null;
                return false;
            }
            current = next;
            start = dot + 1;
        }
    }

    public string GetString(string key, string fallback = "") =>
        TryGet(key, out var v) && v != null ? Convert.ToString(v, CultureInfo.InvariantCulture) ?? fallback : fallback;

    public float GetFloat(string key, float fallback = 0f)
    {
        if (!TryGet(key, out var v))
        {
            return fallback;
        }
        switch (v)
        {
            case float f: return f;
            case double d: return (float)d;
            case int i: return i;
            case long l: return l;
            case string s when float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var p): return p;
        }
        WrongKind(key, "a number", v);
        return fallback;
    }

    public int GetInt(string key, int fallback = 0)
    {
        if (!TryGet(key, out var v))
        {
            return fallback;
        }
        switch (v)
        {
            case int i: return i;
            case long l when l is >= int.MinValue and <= int.MaxValue: return (int)l;
            case string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p): return p;
        }
        WrongKind(key, "a whole number", v);
        return fallback;
    }

    public bool GetBool(string key, bool fallback = false)
    {
        if (!TryGet(key, out var v))
        {
            return fallback;
        }
        switch (v)
        {
            case bool b: return b;
            case string s when bool.TryParse(s, out var p): return p;
        }
        WrongKind(key, "true or false", v);
        return fallback;
    }

    /// <summary>A vector written as a list of two numbers ([x, y]) or a section with x and y.</summary>
    public Vector2 GetVector2(string key, Vector2 fallback = default)
    {
        var v3 = GetVector3(key, new Vector3(fallback, float.NaN));
        return new Vector2(v3.X, v3.Y);
    }

    /// <summary>A vector written as [x, y] or [x, y, z] or a section with x, y, z (z defaults to 0).</summary>
    public Vector3 GetVector3(string key, Vector3 fallback = default)
    {
        if (!TryGet(key, out var v))
        {
            return fallback;
        }
        if (v is IReadOnlyList<object?> list && list.Count is 2 or 3 && list.All(IsNumber))
        {
            return new Vector3(ToF(list[0]), ToF(list[1]), list.Count == 3 ? ToF(list[2]) : 0f);
        }
        if (v is SceneSettings s)
        {
            return new Vector3(s.GetFloat("x"), s.GetFloat("y"), s.GetFloat("z"));
        }
        WrongKind(key, "a vector [x, y] or [x, y, z]", v);
        return fallback;
    }

    /// <summary>A colour written "#RRGGBB" or "#RRGGBBAA".</summary>
    public Color GetColor(string key, Color fallback)
    {
        if (!TryGet(key, out var v))
        {
            return fallback;
        }
        if (v is string s && Color.TryParseHex(s, out var c))
        {
            return c;
        }
        WrongKind(key, "a colour \"#RRGGBB\"", v);
        return fallback;
    }

    public SceneSettings? GetSection(string key) => TryGet(key, out var v) ? v as SceneSettings : null;

    public IReadOnlyList<object?> GetList(string key) =>
        TryGet(key, out var v) && v is IReadOnlyList<object?> l ? l : Array.Empty<object?>();

    public IReadOnlyList<string> GetStringList(string key) =>
        GetList(key).Select(o => Convert.ToString(o, CultureInfo.InvariantCulture) ?? "").ToArray();

    private static bool IsNumber(object? o) => o is int or long or float or double;

    private static float ToF(object? o) => o switch
    {
        int i => i,
        long l => l,
        float f => f,
        double d => (float)d,
        _ => 0f,
    };

    private void WrongKind(string key, string expected, object? got) =>
        Log?.Warning($"{Source}: setting '{key}' should be {expected}, not '{got}'; using the default.");

    // ---------------------------------------------------------------- YAML

    /// <summary>Reads settings from YAML text (a mapping at the top). Throws <see cref="FormatException"/>
    /// naming the source and line when the text is not YAML or not a mapping.</summary>
    public static SceneSettings FromYaml(string yaml, string source = "(text)")
    {
        YamlStream stream;
        try
        {
            stream = DepthLimitedParser.Load(yaml);
        }
        catch (YamlDotNet.Core.YamlException e)
        {
            throw new FormatException($"{source}:{e.Start.Line}: {e.Message}", e);
        }
        catch (InvalidOperationException e)
        {
            // The YAML scanner gives up on some unterminated flow collections without a position.
            throw new FormatException($"{source}: the YAML is not well formed (an unclosed [ or {{?): {e.Message}", e);
        }
        var result = new SceneSettings(source);
        if (stream.Documents.Count == 0)
        {
            return result;
        }
        if (stream.Documents[0].RootNode is not YamlMappingNode map)
        {
            throw new FormatException($"{source}:{stream.Documents[0].RootNode.Start.Line}: settings must be a mapping of names to values.");
        }
        Fill(result, map, source);
        return result;
    }

    public static SceneSettings Load(string path) => FromYaml(File.ReadAllText(path), path);

    private static void Fill(SceneSettings into, YamlMappingNode map, string source)
    {
        foreach (var (k, v) in map.Children)
        {
            if (k is not YamlScalarNode key || key.Value == null)
            {
                throw new FormatException($"{source}:{k.Start.Line}: a setting name must be plain text.");
            }
            into._values[key.Value] = FromNode(v, source);
        }
    }

    private static object? FromNode(YamlNode node, string source)
    {
        switch (node)
        {
            case YamlScalarNode s:
                return Scalar(s);
            case YamlSequenceNode seq:
                return seq.Children.Select(c => FromNode(c, source)).ToList().AsReadOnly();
            case YamlMappingNode m:
                var section = new SceneSettings(source);
                Fill(section, m, source);
                return section;
            default:
                throw new FormatException($"{source}:{node.Start.Line}: unsupported value.");
        }
    }

    private static object? Scalar(YamlScalarNode s)
    {
        string? text = s.Value;
        if (text == null)
        {
            return null;
        }
        if (s.Style is YamlDotNet.Core.ScalarStyle.SingleQuoted or YamlDotNet.Core.ScalarStyle.DoubleQuoted)
        {
            return text;
        }
        if (text is "~" or "null" or "")
        {
            return text.Length == 0 ? "" : null;
        }
        if (text is "true" or "True" or "false" or "False")
        {
            return text[0] is 't' or 'T';
        }
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i))
        {
            return i;
        }
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l))
        {
            return l;
        }
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
        {
            return d;
        }
        return text;
    }
}
