/*
 * Builds the inputs the art tests run on: one-rectangle SVG text, formatted invariantly so an
 * opacity stays "0.5" in any locale, and a uniquely named folder to write it into. RepoRoot climbs
 * from the test binaries to the folder holding the solution file, which lets tests reach the
 * checked-in portraits.
 */
using System.Globalization;

namespace Gravemint.Tests.Art;

/// <summary>Small SVGs and throw-away folders for the art tests.</summary>
internal static class ArtFixtures
{
    /// <summary>A w x h picture filled with one colour (opacity 0..1).</summary>
    public static string Rect(int width, int height, string fill = "#B0252A", double opacity = 1) =>
        string.Create(CultureInfo.InvariantCulture,
            $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{height}\" viewBox=\"0 0 {width} {height}\"><rect width=\"{width}\" height=\"{height}\" fill=\"{fill}\" fill-opacity=\"{opacity}\"/></svg>");

    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Ends at the solution's folder, or with null once the drive root has no parent; the null
        // becomes the exception below.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Gravemint.sln")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new InvalidOperationException("cannot find the repository root from " + AppContext.BaseDirectory);
    }

    public static string PortraitsFolder() => Path.Combine(RepoRoot(), "assets", "art", "portraits");
}

/// <summary>A temporary folder deleted at the end of the test.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gravemint-art-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>
    /// Creates missing parent folders first, so "desk/coin.svg" works in an empty folder, and
    /// returns the full path for later edits.
    /// </summary>
    public string Write(string relative, string text)
    {
        string file = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    public void Dispose()
    {
        // A file still in use must not fail a finished test, so an IOException just leaves the
        // folder behind.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
