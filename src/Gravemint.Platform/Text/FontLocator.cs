using System.Diagnostics;
using System.Globalization;

namespace Gravemint.Platform.Text;

/// <summary>
/// Finds font files through fontconfig (<c>fc-match</c>, run directly with its arguments, never through a
/// shell): the faces of a language's chain (the language's preferred families, what fontconfig picks for the
/// language, then the general Latin and Cyrillic chain), and for a character none of those has, fontconfig's
/// sorted fallback set for the language with each face's character coverage. Where fontconfig is missing,
/// well-known paths are tried. Results are cached per pattern and fontconfig file.
/// </summary>
public static class FontLocator
{
    private static readonly Dictionary<(string Pattern, string? Config), FontFaceFile?> Cache = new();
    private static readonly Dictionary<(string Pattern, string? Config), IReadOnlyList<FallbackFace>> SortedCache = new();

    /// <summary>Fontconfig patterns tried in order for the main chain (before the style suffix).</summary>
    public static readonly string[] FamilyChain = ["DejaVu Sans", "Noto Sans", "sans-serif"];

    private static readonly string[] KnownPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
    ];

    /// <summary>A face of the fallback set and the characters it covers (fontconfig's charset).</summary>
    public sealed record FallbackFace(FontFaceFile Face, IReadOnlyList<(int First, int Last)> Coverage)
    {
        public bool Covers(int codepoint)
        {
            int lo = 0, hi = Coverage.Count - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                var (first, last) = Coverage[mid];
                if (codepoint < first) hi = mid - 1;
                else if (codepoint > last) lo = mid + 1;
                else return true;
            }
            return false;
        }
    }

    /// <summary>Fontconfig's style suffix for a style.</summary>
    public static string StyleSuffix(FontStyle style) => style switch
    {
        FontStyle.Bold => ":bold",
        FontStyle.Italic => ":italic",
        FontStyle.BoldItalic => ":bold:italic",
        _ => "",
    };

    /// <summary>The fontconfig patterns of a language's chain, before the style suffix.</summary>
    public static IEnumerable<string> Patterns(FontLanguage? language)
    {
        string lang = language is { FontconfigLanguage.Length: > 0 } l ? ":lang=" + l.FontconfigLanguage : "";
        if (language is not null)
        {
            foreach (var family in language.Families)
            {
                yield return family + lang;
            }
            yield return "sans-serif" + lang;
        }
        foreach (var family in FamilyChain)
        {
            yield return family;
        }
    }

    /// <summary>
    /// The faces of the fallback chain for a style and language, without duplicates, each existing. An override
    /// file (a setting) comes first when it exists. A family whose match is not really bold or italic falls back
    /// to its regular file (the text code then draws the style itself).
    /// </summary>
    public static IReadOnlyList<FontFaceFile> Chain(FontStyle style, string? overrideFile = null, FontLanguage? language = null, string? fontconfigFile = null)
    {
        var result = new List<FontFaceFile>();
        if (!string.IsNullOrEmpty(overrideFile) && File.Exists(overrideFile))
        {
            result.Add(new FontFaceFile(Path.GetFullPath(overrideFile), 0));
        }
        string suffix = StyleSuffix(style);
        foreach (var pattern in Patterns(language))
        {
            var face = MatchFace(pattern + suffix, fontconfigFile);
            if (face != null && !result.Contains(face))
            {
                result.Add(face);
            }
        }
        if (result.Count == 0 && fontconfigFile is null)
        {
            foreach (var p in KnownPaths)
            {
                if (File.Exists(p))
                {
                    result.Add(new FontFaceFile(p, 0));
                }
            }
        }
        return result;
    }

    /// <summary>The file fontconfig gives for a pattern, or null (no fontconfig, no match, not a file).</summary>
    public static string? Match(string pattern) => MatchFace(pattern)?.Path;

    /// <summary>The face (file and index in a collection) fontconfig gives for a pattern, or null.</summary>
    public static FontFaceFile? MatchFace(string pattern, string? fontconfigFile = null)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((pattern, fontconfigFile), out var cached))
            {
                return cached;
            }
        }
        FontFaceFile? face = null;
        var lines = Run(fontconfigFile, "-f", "%{file}\n%{index}\n", pattern);
        if (lines.Count >= 1 && File.Exists(lines[0]))
        {
            int index = lines.Count >= 2 && int.TryParse(lines[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : 0;
            face = new FontFaceFile(lines[0], index);
        }
        lock (Cache)
        {
            Cache[(pattern, fontconfigFile)] = face;
        }
        return face;
    }

    /// <summary>
    /// Fontconfig's sorted fallback set for a pattern (<c>fc-match -s</c>): every installed face it would fall back
    /// to, best first, with the characters each covers. One run of fontconfig per pattern.
    /// </summary>
    public static IReadOnlyList<FallbackFace> Sorted(string pattern, string? fontconfigFile = null)
    {
        lock (SortedCache)
        {
            if (SortedCache.TryGetValue((pattern, fontconfigFile), out var cached))
            {
                return cached;
            }
        }
        var list = new List<FallbackFace>();
        foreach (var line in Run(fontconfigFile, "-s", "-f", "%{file}|%{index}|%{charset}\n", pattern))
        {
            var parts = line.Split('|');
            if (parts.Length != 3 || !File.Exists(parts[0]) || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int index))
            {
                continue;
            }
            list.Add(new FallbackFace(new FontFaceFile(parts[0], index), ParseCharset(parts[2])));
        }
        lock (SortedCache)
        {
            SortedCache[(pattern, fontconfigFile)] = list;
        }
        return list;
    }

    /// <summary>Fontconfig's charset text ("20-7e a0-17f 391") as sorted ranges.</summary>
    internal static IReadOnlyList<(int First, int Last)> ParseCharset(string text)
    {
        var ranges = new List<(int, int)>();
        foreach (var part in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int dash = part.IndexOf('-');
            string a = dash < 0 ? part : part[..dash], b = dash < 0 ? part : part[(dash + 1)..];
            if (int.TryParse(a, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int first)
                && int.TryParse(b, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int last) && last >= first)
            {
                ranges.Add((first, last));
            }
        }
        ranges.Sort();
        return ranges;
    }

    private static List<string> Run(string? fontconfigFile, params string[] args)
    {
        var lines = new List<string>();
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in args)
            {
                psi.ArgumentList.Add(a);
            }
            if (fontconfigFile is not null)
            {
                psi.Environment["FONTCONFIG_FILE"] = fontconfigFile;
            }
            using var p = Process.Start(psi);
            if (p != null)
            {
                p.ErrorDataReceived += (_, _) => { };
                p.BeginErrorReadLine();
                string output = p.StandardOutput.ReadToEnd();
                p.WaitForExit(5000);
                foreach (var line in output.Split('\n'))
                {
                    if (line.Trim().Length > 0)
                    {
                        lines.Add(line.Trim());
                    }
                }
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            lines.Clear();
        }
        return lines;
    }
}
