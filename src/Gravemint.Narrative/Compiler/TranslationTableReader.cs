using System.Text;
using System.Text.RegularExpressions;

namespace Gravemint.Narrative.Compiler;

/// <summary>
/// A fast reader for translation tables written one row per line, as <c>content export</c> writes them:
/// <c>key: {hash: 0123abcd, text: "..."}</c>. Any line of another shape makes it give up, and the table is
/// then read as general YAML, so the fast path never changes what a table means.
/// </summary>
internal static partial class TranslationTableReader
{
    private static readonly Regex PlainText = PlainTextRegex();

    [GeneratedRegex("^[A-Za-z0-9\\[(][^:#{}\\[\\],\"'`|>&*!%@]*$")]
    private static partial Regex PlainTextRegex();

    public readonly record struct Entry(string Key, string Hash, string Text, int Line);

    /// <summary>A cheap look at the first rows: does the table seem to be in the one-row-per-line form?</summary>
    public static bool LooksFast(string text)
    {
        int checkedRows = 0;
        foreach (var raw in text.AsSpan().EnumerateLines())
        {
            var line = raw.TrimEnd('\r');
            if (line.IsEmpty || line.TrimStart().StartsWith("#")) continue;
            if (line.IndexOf(": {hash: ") <= 0) return false;
            if (++checkedRows == 20) break;
        }
        return checkedRows > 0;
    }

    public static List<Entry>? TryRead(string text)
    {
        var rows = new List<Entry>();
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            string line = raw.TrimEnd('\r');
            if (line.Length == 0 || line.TrimStart().StartsWith('#')) continue;
            int sep = line.IndexOf(": {hash: ", StringComparison.Ordinal);
            if (sep <= 0 || line[^1] != '}' || line.Length < sep + 9 + 8 + 8 + 1) return null;
            string keyPart = line[..sep];
            string? key = keyPart[0] == '"' ? Unquote(keyPart) : IsPlainKey(keyPart) ? keyPart : null;
            string hash = line.Substring(sep + 9, 8);
            if (!hash.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f')) return null;
            if (string.CompareOrdinal(line, sep + 17, ", text: ", 0, 8) != 0) return null;
            string value = line[(sep + 25)..^1];
            string? decoded = value.Length > 0 && value[0] == '"' ? Unquote(value)
                : PlainText.IsMatch(value) && !value.EndsWith(' ') && value is not ("true" or "false" or "null" or "~") ? value
                : null;
            if (key is null || decoded is null) return null;
            rows.Add(new Entry(key, hash, decoded, lineNo));
        }
        return rows;
    }

    private static bool IsPlainKey(string key)
    {
        if (!char.IsAsciiLetterOrDigit(key[0]) && key[0] != '_') return false;
        foreach (char c in key)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '.' or '#' or '-')) return false;
        }
        return true;
    }

    /// <summary>A double-quoted YAML scalar with the common escapes; null for anything unusual.</summary>
    private static string? Unquote(string quoted)
    {
        if (quoted.Length < 2 || quoted[^1] != '"') return null;
        var sb = new StringBuilder(quoted.Length);
        for (int i = 1; i < quoted.Length - 1; i++)
        {
            char c = quoted[i];
            if (c == '"') return null;
            if (c != '\\') { sb.Append(c); continue; }
            if (++i >= quoted.Length - 1) return null;
            switch (quoted[i])
            {
                case '"': sb.Append('"'); break;
                case '\\': sb.Append('\\'); break;
                case '/': sb.Append('/'); break;
                case 'n': sb.Append('\n'); break;
                case 't': sb.Append('\t'); break;
                case 'u' when i + 4 < quoted.Length - 1 && int.TryParse(quoted.AsSpan(i + 1, 4), System.Globalization.NumberStyles.HexNumber, null, out int code):
                    sb.Append((char)code);
                    i += 4;
                    break;
                default: return null;
            }
        }
        return sb.ToString();
    }
}
