/*
 * Damages real content and a serialized cache at random, using CsCheck to generate the places and
 * values. The compiler must answer each damaged story with a database or an error, and the cache
 * reader must return without throwing.
 */
using CsCheck;
using Gravemint.Narrative;
using Gravemint.Narrative.Compiler;

namespace Gravemint.Narrative.Tests;

/// <summary>Whatever a writer does to a file, the compiler reports problems and never throws.</summary>
public class RobustnessTests
{
    /// <summary>
    /// Read once and shared by all samples, so each sample changes its own copy of the list.
    /// </summary>
    private static readonly List<ContentFile> Content = ContentSources.Read(NarrativeFixture.FindContentDir());

    /// <summary>
    /// Fragments of flow, script and YAML syntax that are likely to upset a parser. The empty
    /// string makes a plain deletion.
    /// </summary>
    private static readonly string[] Splices =
    {
        "", " ", "\t", "#", ":", ": ", "-> ", "->", "@", "@x", "*", "* ", "(", ")", "if ", "elif x", "else", "end", "jump ", "choice",
        "\"", "'", "[", "]", "{", "}", "!", "&&", "||", "=", "==", "+=", "++", "random(", "0x", "99999999999999999999",
        "FATE:", "NOBODY: hi", "do:", "when:", "  ", "\n", "\n  ", "\n    ", "- ", "template: ", "name: ", "~", "&a", "*a", "|", ">",
    };

    [Fact]
    public void MutatedContentNeverThrows()
    {
        var gen = Gen.Select(Gen.Int[0, Content.Count - 1], Gen.Int[0, 100_000], Gen.Int[0, 40], Gen.Int[0, Splices.Length - 1]);
        gen.Sample(t =>
        {
            var (fileIndex, position, cut, splice) = t;
            var files = Content.ToList();
            var file = files[fileIndex];
            // The remainder brings the position inside the file: 100000 in a text of 3000
            // characters becomes 1000. An empty file is handled apart, since a remainder by zero
            // would throw.
            int at = file.Text.Length == 0 ? 0 : position % file.Text.Length;
            int end = Math.Min(file.Text.Length, at + cut);
            // Replaces up to 40 characters with the splice; a cut of 0 only inserts.
            files[fileIndex] = file with { Text = file.Text[..at] + Splices[splice] + file.Text[end..] };
            var result = ContentCompiler.Compile(files);
            // Failing without an error would leave the writer with nothing to go on.
            Assert.True(result.Database is not null || result.Diagnostics.Any(d => d.IsError));
            foreach (var d in result.Diagnostics)
            {
                Assert.False(string.IsNullOrWhiteSpace(d.File));
                Assert.Matches("^[EW][0-9]{3}$", d.Code);
            }
        }, iter: 400);
    }

    [Fact]
    public void ACorruptCacheIsNeverTrusted()
    {
        var db = NarrativeFixture.WithGameSchema().Speakers("fate").Flow("dialogue d\n  FATE: Hi. #a\n").Build();
        var stream = new MemoryStream();
        ContentCache.Write(stream, db, Array.Empty<Gravemint.Narrative.Diagnostics.Diagnostic>());
        byte[] bytes = stream.ToArray();
        Gen.Select(Gen.Int[0, bytes.Length - 1], Gen.Byte).Sample(t =>
        {
            var (index, value) = t;
            var copy = (byte[])bytes.Clone();
            copy[index] = value;
            // A flipped byte either still reads as a consistent database or is refused; it never throws.
            ContentCache.Read(new MemoryStream(copy), db.ContentHash, null, null, out _);
            // The same index also serves as a length, so each sample tries a truncated copy too,
            // down to zero bytes.
            ContentCache.Read(new MemoryStream(copy[..index]), db.ContentHash, null, null, out _);
        }, iter: 300);
        // The undamaged bytes must still load, or a reader that refuses everything would pass.
        // With another content hash the same bytes are refused.
        Assert.NotNull(ContentCache.Read(new MemoryStream(bytes), db.ContentHash, null, null, out _));
        Assert.Null(ContentCache.Read(new MemoryStream(bytes), "another hash", null, null, out _));
    }
}
