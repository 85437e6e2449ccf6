/*
 * Keeps one enumeration as two maps, symbol to integer and integer to symbol, which Add fills
 * together so that both directions are direct lookups.
 */
namespace Gravemint.Narrative.Schema;

/// <summary>An enumeration of the data model: symbolic names with their integers.</summary>
public sealed class EnumDefinition
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> names = new();

    public EnumDefinition(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyDictionary<string, int> Values => values;

    public bool TryGetValue(string symbol, out int value) => values.TryGetValue(symbol, out value);

    public string? NameOf(int value) => names.GetValueOrDefault(value);

    internal bool Add(string symbol, int value)
    {
        if (!values.TryAdd(symbol, value)) return false;
        // Symbols may share an integer, and the first one names it: after Add("A", 1) and Add("B",
        // 1) both give 1, while NameOf(1) gives "A".
        names.TryAdd(value, symbol);
        return true;
    }
}
