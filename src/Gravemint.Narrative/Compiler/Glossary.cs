using System.Globalization;
using System.Text.RegularExpressions;

namespace Gravemint.Narrative.Compiler;

/// <summary>
/// A language's glossary (<c>translations/LANG/glossary.yaml</c>): how names and terms are rendered, and which
/// speakers write in lower case. The compiler checks every translated text against it.
/// </summary>
internal sealed class Glossary
{
    public Glossary(string language, string file)
    {
        Language = language;
        File = file;
    }

    public string Language { get; }
    public string File { get; }
    public List<GlossaryTerm> Terms { get; } = new();

    /// <summary>Technical names of speakers whose lines are all lower case in this language too.</summary>
    public HashSet<string> LowercaseSpeakers { get; } = new(StringComparer.Ordinal);

    private readonly Dictionary<string, Regex> englishPatterns = new(StringComparer.Ordinal);

    /// <summary>The first term the English text names whose renderings the translation lacks; null when it keeps them all.</summary>
    public GlossaryTerm? FirstMissing(string english, string translation)
    {
        string folded = translation.ToLower(CultureInfo.InvariantCulture);
        foreach (var term in Terms)
        {
            if (!Pattern(term.English).IsMatch(english)) continue;
            bool found = false;
            foreach (var r in term.Renderings)
            {
                if (ContainsAtWordStart(folded, r.ToLower(CultureInfo.InvariantCulture)))
                {
                    found = true;
                    break;
                }
            }
            if (!found) return term;
        }
        return null;
    }

    private Regex Pattern(string english)
    {
        if (!englishPatterns.TryGetValue(english, out var r))
        {
            // A whole word, as written: "Fate" the name, not "fate" the word.
            r = new Regex(@"(?<![\p{L}\p{N}])" + Regex.Escape(english) + @"(?![\p{L}\p{N}])", RegexOptions.CultureInvariant);
            englishPatterns[english] = r;
        }
        return r;
    }

    /// <summary>
    /// Whether <paramref name="stem"/> occurs where a word starts (inflected endings may follow it); in scripts
    /// without spaces between words anywhere.
    /// </summary>
    internal static bool ContainsAtWordStart(string text, string stem)
    {
        if (stem.Length == 0) return true;
        for (int at = text.IndexOf(stem, StringComparison.Ordinal); at >= 0; at = text.IndexOf(stem, at + 1, StringComparison.Ordinal))
        {
            if (at == 0 || !char.IsLetterOrDigit(text[at - 1]) || IsWithoutSpaces(stem[0])) return true;
        }
        return false;
    }

    private static bool IsWithoutSpaces(char c) => c is >= '\u2E80' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF';
}
