namespace Gravemint.Platform.Art;

/// <summary>Asset paths: the file's path under the art root, with '/' separators and without ".svg" ("desk/marker").</summary>
public static class ArtPath
{
    public const string Extension = ".svg";

    public static string Normalize(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string p = path.Trim().Replace('\\', '/').Trim('/');
        if (p.EndsWith(Extension, StringComparison.OrdinalIgnoreCase))
        {
            p = p[..^Extension.Length];
        }
        return p;
    }

    /// <summary>The asset path of a file under <paramref name="root"/>, or null when the file lies outside it.</summary>
    public static string? FromFile(string root, string file)
    {
        string relative = Path.GetRelativePath(Path.GetFullPath(root), Path.GetFullPath(file));
        if (relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative))
        {
            return null;
        }
        return Normalize(relative);
    }

    /// <summary>Every SVG file under the root, as (asset path, file), sorted by asset path.</summary>
    public static IReadOnlyList<(string Path, string File)> Enumerate(string root)
    {
        var result = new List<(string, string)>();
        if (!Directory.Exists(root))
        {
            return result;
        }
        var options = new EnumerationOptions { RecurseSubdirectories = true, MatchCasing = MatchCasing.CaseInsensitive, IgnoreInaccessible = true };
        foreach (var file in Directory.EnumerateFiles(root, "*" + Extension, options))
        {
            var path = FromFile(root, file);
            if (path is not null)
            {
                result.Add((path, file));
            }
        }
        result.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return result;
    }
}
