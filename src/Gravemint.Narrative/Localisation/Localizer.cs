namespace Gravemint.Narrative.Localisation;

/// <summary>
/// Localises keys in the current language with a fallback to English. A key missing in the current
/// language is logged once; a key missing in English too comes back as the key itself.
/// </summary>
public sealed class Localizer
{
    /// <summary>The supported language codes in the order of their enumeration values.</summary>
    public static readonly IReadOnlyList<string> LanguageCodes = new[] { "en", "br", "ru", "tr", "zhs", "zht", "es" };

    private readonly Dictionary<string, Dictionary<string, string>> tables;
    private readonly Dictionary<string, string> english;
    private readonly HashSet<(string, string)> reported = new();
    private readonly INarrativeLog log;
    private Dictionary<string, string> current;

    internal Localizer(Dictionary<string, Dictionary<string, string>> tables, INarrativeLog log)
    {
        this.tables = tables;
        this.log = log;
        if (!tables.TryGetValue("en", out var en)) tables["en"] = en = new Dictionary<string, string>(StringComparer.Ordinal);
        english = en;
        current = english;
    }

    public string CurrentLanguage { get; private set; } = "en";

    private readonly List<(WeakReference<object> Element, string Key)> bound = new();

    /// <summary>
    /// How a localised string is written into one of the game's text elements; installed by the game at its start.
    /// Without it, bound elements are remembered but nothing is written.
    /// </summary>
    public Action<object, string>? WriteText { get; set; }

    /// <summary>
    /// Binds <paramref name="element"/> to <paramref name="key"/>: the key's text in the current language is written
    /// into it now and again at every change of language (through <see cref="WriteText"/>). An element bound again
    /// takes the new key; an element the game has let go of is forgotten.
    /// </summary>
    public void Bind(object element, string key)
    {
        Unbind(element);
        bound.Add((new WeakReference<object>(element), key));
        WriteText?.Invoke(element, Localize(key));
    }

    public void Unbind(object element) =>
        bound.RemoveAll(b => !b.Element.TryGetTarget(out var e) || ReferenceEquals(e, element));

    /// <summary>Writes every bound element again in the current language.</summary>
    public void RefreshBound()
    {
        bound.RemoveAll(b => !b.Element.TryGetTarget(out _));
        if (WriteText is not { } write)
        {
            return;
        }
        foreach (var (element, key) in bound.ToList())
        {
            if (element.TryGetTarget(out var e))
            {
                write(e, Localize(key));
            }
        }
    }

    /// <summary>Told the language's code after every switch, once the bound elements are written again (the game sets its fonts).</summary>
    public Action<string>? LanguageChanged { get; set; }

    /// <summary>Languages that have a table (English always).</summary>
    public IEnumerable<string> Languages => tables.Keys;

    /// <summary>Every key with an English text.</summary>
    public IEnumerable<string> Keys => english.Keys;

    /// <summary>Switches by the language code's name ("en", "br", "ru", "tr", "zhs", "zht", "es"); an unknown code is logged and changes nothing.</summary>
    public bool SetLanguage(string code)
    {
        if (!LanguageCodes.Contains(code))
        {
            log.Write(NarrativeLogLevel.Error, $"Unknown language code '{code}'; staying with '{CurrentLanguage}'");
            return false;
        }
        CurrentLanguage = code;
        if (!tables.TryGetValue(code, out var table)) tables[code] = table = new Dictionary<string, string>(StringComparer.Ordinal);
        current = table;
        RefreshBound();
        LanguageChanged?.Invoke(code);
        return true;
    }

    public string Localize(string key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        if (current.TryGetValue(key, out var text)) return text;
        if (!ReferenceEquals(current, english) && english.TryGetValue(key, out var fallback))
        {
            if (reported.Add((CurrentLanguage, key)))
            {
                log.Write(NarrativeLogLevel.Warning, $"Missing '{CurrentLanguage}' translation for '{key}'; showing English");
            }
            return fallback;
        }
        if (english.TryGetValue(key, out var en)) return en;
        if (reported.Add(("", key)))
        {
            log.Write(NarrativeLogLevel.Error, $"Unknown localisation key '{key}'");
        }
        return key;
    }

    /// <summary>The text of a key in one language, without fallback; null when there is none.</summary>
    public string? Find(string language, string key) =>
        tables.TryGetValue(language, out var t) && t.TryGetValue(key, out var text) ? text : null;

    internal IReadOnlyDictionary<string, Dictionary<string, string>> Tables => tables;
}
