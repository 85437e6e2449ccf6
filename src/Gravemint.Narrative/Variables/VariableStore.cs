using System.Globalization;

namespace Gravemint.Narrative.Variables;

/// <summary>
/// The one state of the global variables. Booleans and integers live in integer slots, texts in text
/// slots; compiled scripts address the slots directly. Name-based access is for the game and the save.
/// </summary>
public sealed class VariableStore
{
    private readonly VariableInfo[] variables;
    private readonly Dictionary<string, VariableInfo> byFullName;
    private readonly Dictionary<string, string[]> namesBySet;
    private readonly INarrativeLog log;
    internal readonly int[] Numbers;
    internal readonly string[] Texts;

    internal VariableStore(IReadOnlyList<VariableInfo> declared, INarrativeLog log)
    {
        this.log = log;
        variables = declared.ToArray();
        byFullName = new Dictionary<string, VariableInfo>(variables.Length, StringComparer.Ordinal);
        var sets = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        int numbers = 0, texts = 0;
        foreach (var v in variables)
        {
            byFullName[v.FullName] = v;
            if (!sets.TryGetValue(v.Set, out var list)) sets[v.Set] = list = new List<string>();
            list.Add(v.FullName);
            if (v.Type == VariableType.Text) texts = Math.Max(texts, v.Slot + 1);
            else numbers = Math.Max(numbers, v.Slot + 1);
        }
        namesBySet = sets.ToDictionary(p => p.Key, p => p.Value.ToArray(), StringComparer.Ordinal);
        Numbers = new int[numbers];
        Texts = new string[texts];
        ResetToDefaults();
    }

    /// <summary>Every variable in authored order (sets in file order, variables as written).</summary>
    public IReadOnlyList<VariableInfo> All => variables;

    /// <summary>Names of the variable sets in authored order.</summary>
    public IEnumerable<string> SetNames => namesBySet.Keys;

    public VariableInfo? Find(string fullName) => byFullName.GetValueOrDefault(fullName);

    /// <summary>Full names (<c>set.name</c>) of one set, in authored order; empty for an unknown set.</summary>
    public IReadOnlyList<string> GetFullNames(string set) =>
        namesBySet.TryGetValue(set, out var names) ? names : Array.Empty<string>();

    public void ResetToDefaults()
    {
        foreach (var v in variables)
        {
            if (v.Type == VariableType.Text) Texts[v.Slot] = v.DefaultText;
            else Numbers[v.Slot] = v.DefaultNumber;
        }
    }

    // Typed access by full name. A wrong name or type is the caller's bug: it is logged and the
    // getter returns the type's zero value, the setter changes nothing.

    public bool GetBool(string fullName) => Lookup(fullName, VariableType.Boolean) is { } v && Numbers[v.Slot] != 0;

    public int GetInt(string fullName) => Lookup(fullName, VariableType.Integer) is { } v ? Numbers[v.Slot] : 0;

    public string GetText(string fullName) => Lookup(fullName, VariableType.Text) is { } v ? Texts[v.Slot] : "";

    public void SetBool(string fullName, bool value)
    {
        if (Lookup(fullName, VariableType.Boolean) is { } v) Numbers[v.Slot] = value ? 1 : 0;
    }

    public void SetInt(string fullName, int value)
    {
        if (Lookup(fullName, VariableType.Integer) is { } v) Numbers[v.Slot] = value;
    }

    public void SetText(string fullName, string value)
    {
        if (Lookup(fullName, VariableType.Text) is { } v) Texts[v.Slot] = value ?? "";
    }

    // Typed access through a resolved variable, for code that reads the same variable often.

    public bool GetBool(VariableInfo v) => Numbers[v.Slot] != 0;

    public int GetInt(VariableInfo v) => Numbers[v.Slot];

    public string GetText(VariableInfo v) => Texts[v.Slot];

    public void SetBool(VariableInfo v, bool value) => Numbers[v.Slot] = value ? 1 : 0;

    public void SetInt(VariableInfo v, int value) => Numbers[v.Slot] = value;

    public void SetText(VariableInfo v, string value) => Texts[v.Slot] = value ?? "";

    /// <summary>The value by full name as bool, int or string; null for an unknown name.</summary>
    public object? GetValue(string fullName)
    {
        if (!byFullName.TryGetValue(fullName, out var v)) return null;
        return Read(v);
    }

    /// <summary>Sets by full name from a bool, an integer or a text (converted when it can be); false when the name is unknown or the value does not fit.</summary>
    public bool SetValue(string fullName, object? value)
    {
        if (!byFullName.TryGetValue(fullName, out var v))
        {
            log.Write(NarrativeLogLevel.Error, $"Unknown global variable '{fullName}'");
            return false;
        }
        if (!TryConvert(v.Type, value, out int number, out string text))
        {
            log.Write(NarrativeLogLevel.Error, $"Value '{value}' does not fit {v.Type.ToString().ToLowerInvariant()} variable '{fullName}'");
            return false;
        }
        if (v.Type == VariableType.Text) Texts[v.Slot] = text;
        else Numbers[v.Slot] = number;
        return true;
    }

    /// <summary>The whole state: full name to value (bool, int or string), in authored order.</summary>
    public Dictionary<string, object> GetState()
    {
        var map = new Dictionary<string, object>(variables.Length, StringComparer.Ordinal);
        foreach (var v in variables) map[v.FullName] = Read(v);
        return map;
    }

    /// <summary>
    /// Replaces the state from a saved map. Saved values win; variables the map lacks keep their
    /// current values; names the database lacks and values of the wrong type are dropped and logged.
    /// Returns the number of saved entries that were dropped.
    /// </summary>
    public int SetState(IReadOnlyDictionary<string, object?> saved)
    {
        int dropped = 0;
        foreach (var (name, value) in saved)
        {
            if (!byFullName.TryGetValue(name, out var v))
            {
                log.Write(NarrativeLogLevel.Information, $"Saved variable '{name}' no longer exists and was dropped");
                dropped++;
                continue;
            }
            if (!TryConvert(v.Type, value, out int number, out string text))
            {
                log.Write(NarrativeLogLevel.Warning, $"Saved value '{value}' of '{name}' is not a {v.Type.ToString().ToLowerInvariant()}; keeping {Read(v)}");
                dropped++;
                continue;
            }
            if (v.Type == VariableType.Text) Texts[v.Slot] = text;
            else Numbers[v.Slot] = number;
        }
        return dropped;
    }

    private object Read(VariableInfo v) => v.Type switch
    {
        VariableType.Boolean => Numbers[v.Slot] != 0,
        VariableType.Integer => Numbers[v.Slot],
        _ => Texts[v.Slot],
    };

    private VariableInfo? Lookup(string fullName, VariableType type)
    {
        if (byFullName.TryGetValue(fullName, out var v) && v.Type == type) return v;
        log.Write(NarrativeLogLevel.Error, v is null
            ? $"Unknown global variable '{fullName}'"
            : $"Global variable '{fullName}' is {v.Type.ToString().ToLowerInvariant()}, not {type.ToString().ToLowerInvariant()}");
        return null;
    }

    private static bool TryConvert(VariableType type, object? value, out int number, out string text)
    {
        number = 0;
        text = "";
        // A save read back by System.Text.Json into object values holds JsonElements.
        if (value is System.Text.Json.JsonElement json)
        {
            value = json.ValueKind switch
            {
                System.Text.Json.JsonValueKind.True => true,
                System.Text.Json.JsonValueKind.False => false,
                System.Text.Json.JsonValueKind.String => json.GetString(),
                System.Text.Json.JsonValueKind.Number when json.TryGetInt64(out long l) => l,
                System.Text.Json.JsonValueKind.Number => json.GetDouble(),
                _ => null,
            };
        }
        switch (type)
        {
            case VariableType.Text:
                if (value is string s) { text = s; return true; }
                return false;
            case VariableType.Boolean:
                switch (value)
                {
                    case bool b: number = b ? 1 : 0; return true;
                    case string bs when bool.TryParse(bs, out bool parsed): number = parsed ? 1 : 0; return true;
                    default: return false;
                }
            default:
                switch (value)
                {
                    case int i: number = i; return true;
                    case long l when l is >= int.MinValue and <= int.MaxValue: number = (int)l; return true;
                    case short or byte or sbyte or ushort: number = Convert.ToInt32(value, CultureInfo.InvariantCulture); return true;
                    case uint u when u <= int.MaxValue: number = (int)u; return true;
                    case double d when d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue: number = (int)d; return true;
                    case float f when f == MathF.Floor(f) && f is >= int.MinValue and <= int.MaxValue: number = (int)f; return true;
                    case string ns when int.TryParse(ns, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed): number = parsed; return true;
                    default: return false;
                }
        }
    }
}
