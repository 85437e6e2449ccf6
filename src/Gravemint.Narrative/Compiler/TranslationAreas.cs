using YamlDotNet.RepresentationModel;

namespace Gravemint.Narrative.Compiler;

/// <summary>
/// The content areas translators work in (<c>translations/areas.yaml</c>): each area names the files, or path
/// prefixes, whose English texts belong to it, and a language's translations of that area go in
/// <c>translations/LANG/AREA.yaml</c>. The English of <c>translations/en.yaml</c> (the game's own texts) is the
/// area "general", translated in <c>translations/LANG.yaml</c>. The first area whose prefix matches wins; a text
/// no area claims is in "other".
/// </summary>
public sealed class TranslationAreas
{
    public const string General = "general", Other = "other";

    private readonly List<(string Area, string Prefix)> rules = new();

    private TranslationAreas()
    {
    }

    /// <summary>Area names in the order the file gives them, "general" first and "other" last.</summary>
    public IReadOnlyList<string> Names { get; private set; } = [General, Other];

    /// <summary>Reads the areas file among the content files (none: every story text is "other"); throws <see cref="InvalidDataException"/> naming the file when it is not a mapping of lists.</summary>
    public static TranslationAreas Read(IEnumerable<ContentFile> files)
    {
        var areas = new TranslationAreas();
        var file = files.FirstOrDefault(f => f.Path == ContentCompiler.AreasFile);
        if (file is null) return areas;
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(file.Text));
        }
        catch (YamlDotNet.Core.YamlException e)
        {
            throw new InvalidDataException($"{file.Path}:{e.Start.Line}: broken YAML: {e.Message}");
        }
        var names = new List<string> { General };
        if (stream.Documents.Count > 0 && stream.Documents[0].RootNode is not YamlMappingNode)
        {
            throw new InvalidDataException($"{file.Path}:1: the areas file maps each area to a list of paths");
        }
        if (stream.Documents.Count > 0 && stream.Documents[0].RootNode is YamlMappingNode map)
        {
            foreach (var (k, v) in map.Children)
            {
                string area = (k as YamlScalarNode)?.Value ?? "";
                if (area.Length == 0 || area is General || v is not YamlSequenceNode list || !area.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '_'))
                {
                    throw new InvalidDataException($"{file.Path}:{k.Start.Line}: '{area}' needs a name of lower-case letters, digits and '_' (not 'general') and a list of paths");
                }
                names.Add(area);
                foreach (var p in list.Children.OfType<YamlScalarNode>())
                {
                    if (!string.IsNullOrEmpty(p.Value)) areas.rules.Add((area, p.Value));
                }
            }
        }
        names.Add(Other);
        areas.Names = names.Distinct(StringComparer.Ordinal).ToList();
        return areas;
    }

    /// <summary>The area of an English text written at <paramref name="source"/>.</summary>
    public string AreaOf(SourceLocation source)
    {
        if (source.File.StartsWith("translations/", StringComparison.Ordinal)) return General;
        foreach (var (area, prefix) in rules)
        {
            if (source.File.StartsWith(prefix, StringComparison.Ordinal)) return area;
        }
        return Other;
    }

    /// <summary>The file (relative to the content folder) that holds a language's translations of an area.</summary>
    public static string FileFor(string language, string area) =>
        area == General ? $"translations/{language}.yaml" : $"translations/{language}/{area}.yaml";
}
