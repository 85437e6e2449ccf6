using System.Diagnostics;

namespace Gravemint.Platform.Art;

/// <summary>
/// Finds system font files by family name. The Skia build we ship has no fontconfig inside, so we ask
/// fontconfig's own tool (fc-match) for the file and fall back to the usual Debian paths.
/// </summary>
public static class ArtFonts
{
    private static readonly Dictionary<string, string?> Found = new(StringComparer.OrdinalIgnoreCase);

    private static readonly string[] KnownFiles =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
    };

    /// <summary>The font file fontconfig picks for the family, or a known fallback; null when there is none.</summary>
    public static string? Find(string family)
    {
        lock (Found)
        {
            if (Found.TryGetValue(family, out var cached))
            {
                return cached;
            }
            string? file = AskFontconfig(family) ?? KnownFiles.FirstOrDefault(File.Exists);
            Found[family] = file;
            return file;
        }
    }

    private static string? AskFontconfig(string family)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(family);
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }
            string output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }
            return process.ExitCode == 0 && output.Length > 0 && File.Exists(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
