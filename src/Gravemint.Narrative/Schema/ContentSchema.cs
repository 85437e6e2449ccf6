/*
 * Holds the data model as maps keyed by name and hands it out through read-only views and lookups.
 * The internal Add methods fill it, and the first entry under a name wins: a later one is refused
 * with false and changes nothing. Names match by ordinal comparison, so case counts, and a lookup
 * that misses returns null.
 */
namespace Gravemint.Narrative.Schema;

/// <summary>The whole data model: templates, enumerations and the global variables the game's code relies on.</summary>
public sealed class ContentSchema
{
    private readonly Dictionary<string, TemplateDefinition> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EnumDefinition> enums = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TemplateDefinition> keywords = new(StringComparer.Ordinal);
    private readonly List<string> gameVariables = new();

    public IReadOnlyDictionary<string, TemplateDefinition> Templates => templates;
    public IReadOnlyDictionary<string, EnumDefinition> Enums => enums;
    /// <summary>Full names of the variables that the game's code reads or writes.</summary>
    public IReadOnlyList<string> GameVariables => gameVariables;

    public TemplateDefinition? FindTemplate(string name) => templates.GetValueOrDefault(name);

    public TemplateDefinition? FindKeyword(string keyword) => keywords.GetValueOrDefault(keyword);

    public EnumDefinition? FindEnum(string name) => enums.GetValueOrDefault(name);

    internal bool AddTemplate(TemplateDefinition template)
    {
        if (!templates.TryAdd(template.Name, template)) return false;
        // A keyword already taken stays with its first template. The new template is still added
        // and true is returned, so a clash shows only through HasKeyword, asked beforehand.
        if (template.Keyword is { } keyword) keywords.TryAdd(keyword, template);
        return true;
    }

    internal bool AddEnum(EnumDefinition definition) => enums.TryAdd(definition.Name, definition);

    internal void AddGameVariable(string fullName)
    {
        if (!gameVariables.Contains(fullName)) gameVariables.Add(fullName);
    }

    internal bool HasKeyword(string keyword) => keywords.ContainsKey(keyword);
}
