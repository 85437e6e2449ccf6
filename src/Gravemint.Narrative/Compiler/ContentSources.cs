using System.Security.Cryptography;
using System.Text;

namespace Gravemint.Narrative.Compiler;

/// <summary>Finds the files of a content folder that the compiler reads, in path order, and hashes them.</summary>
public static class ContentSources
{
    public static bool IsContentPath(string relative)
    {
        if (relative.StartsWith("schema/", StringComparison.Ordinal) || relative.StartsWith("variables/", StringComparison.Ordinal)
            || relative.StartsWith("objects/", StringComparison.Ordinal) || relative.StartsWith("translations/", StringComparison.Ordinal))
        {
            return relative.EndsWith(".yaml", StringComparison.Ordinal) || relative.EndsWith(".yml", StringComparison.Ordinal);
        }
        return relative.StartsWith("flows/", StringComparison.Ordinal) && relative.EndsWith(".flow", StringComparison.Ordinal);
    }

    public static List<ContentFile> Read(string contentDir)
    {
        var files = new List<ContentFile>();
        string root = Path.GetFullPath(contentDir);
        foreach (var full in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(root, full).Replace('\\', '/');
            if (!IsContentPath(relative)) continue;
            files.Add(new ContentFile(relative, File.ReadAllText(full)));
        }
        files.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        return files;
    }

    /// <summary>
    /// A hash over every file's path and text, the cache format and the build of this assembly, so that
    /// a cache made by another build of the compiler is never used.
    /// </summary>
    public static string Hash(IReadOnlyList<ContentFile> files)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(Encoding.UTF8.GetBytes("gravemint-content-" + ContentCache.FormatVersion + "-" + typeof(ContentSources).Assembly.ManifestModule.ModuleVersionId + "\n"));
        foreach (var f in files)
        {
            sha.AppendData(Encoding.UTF8.GetBytes(f.Path));
            sha.AppendData(new byte[] { 0 });
            sha.AppendData(Encoding.UTF8.GetBytes(f.Text));
            sha.AppendData(new byte[] { 0 });
        }
        return Convert.ToHexString(sha.GetHashAndReset()).ToLowerInvariant()[..32];
    }
}
