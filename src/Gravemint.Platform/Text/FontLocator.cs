using System.Diagnostics;

namespace Gravemint.Platform.Text;

/// <summary>
/// Finds font files through fontconfig (<c>fc-match</c>, run directly with its arguments, never through a
/// shell), with a fallback chain: a Latin and Cyrillic face first, then a CJK face. Where fontconfig is missing,
/// well-known paths are tried.
/// </summary>
public static class FontLocator
{
    private static readonly Dictionary<string, string?> Cache = new(StringComparer.Ordinal);

    /// <summary>Fontconfig patterns tried in order for the main chain (before the style suffix).</summary>
    public static readonly string[] FamilyChain = ["DejaVu Sans", "Noto Sans", "sans-serif", "Noto Sans CJK SC", "Noto Sans CJK JP"];

    private static readonly string[] KnownPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
    ];

    /// <summary>
    /// The files of the fallback chain for a style, without duplicates, each existing. An override file (a
    /// setting) comes first when it exists. Bold and italic files are looked up with fontconfig's ":bold" and
    /// ":italic"; a family whose match is not really bold or italic falls back to its regular file (the text
    /// code then draws the style itself).
    /// </summary>
    public static IReadOnlyList<string> Chain(FontStyle style, string? overrideFile = null)
    {
        var result = new List<string>();
        if (!string.IsNullOrEmpty(overrideFile) && File.Exists(overrideFile))
        {
            result.Add(Path.GetFullPath(overrideFile));
        }
        string suffix = style switch
        {
            FontStyle.Bold => ":bold",
            FontStyle.Italic => ":italic",
            FontStyle.BoldItalic => ":bold:italic",
            _ => "",
        };
        foreach (var family in FamilyChain)
        {
            var file = Match(family + suffix);
            if (file != null && !result.Contains(file))
            {
                result.Add(file);
            }
        }
        if (result.Count == 0)
        {
            foreach (var p in KnownPaths)
            {
                if (File.Exists(p))
                {
                    result.Add(p);
                }
            }
        }
        return result;
    }

    /// <summary>The file fontconfig gives for a pattern, or null (no fontconfig, no match, not a file).</summary>
    public static string? Match(string pattern)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(pattern, out var cached))
            {
                return cached;
            }
        }
        string? file = null;
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p != null)
            {
                string output = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(5000);
                if (output.Length > 0 && File.Exists(output))
                {
                    file = output;
                }
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            file = null;
        }
        lock (Cache)
        {
            Cache[pattern] = file;
        }
        return file;
    }
}
