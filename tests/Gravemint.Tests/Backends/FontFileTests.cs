/*
 * Parses a real TrueType font with FontFile and checks its metrics, its character map and how bad
 * input is reported. DejaVuBytes supplies the font, and AsCollection wraps those bytes as a
 * one-face collection so that the extracted face can be compared with the plain one. Parse and
 * Load return null on failure and describe the problem in their out parameter, so the failure
 * tests check both the result and the error.
 */
using System.Buffers.Binary;
using Gravemint.Platform.Backends.Raylib;

namespace Gravemint.Tests.Backends;

public class FontFileTests
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private static byte[] DejaVuBytes()
    {
        // A missing font fails the calling test with this message instead of skipping it.
        Assert.True(File.Exists(DejaVu), $"the tests need {DejaVu} (Debian package fonts-dejavu-core)");
        return File.ReadAllBytes(DejaVu);
    }

    /// <summary>The same font wrapped as the only face of a collection, table offsets moved accordingly.</summary>
    private static byte[] AsCollection(byte[] font)
    {
        // Four 4-byte fields: tag, version, face count and the offset of the single face.
        const int header = 16;
        var result = new byte[header + font.Length];
        "ttcf"u8.CopyTo(result);
        BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(12), header);
        font.CopyTo(result, header);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            // Skips the 12-byte font header and i records of 16 bytes, then 8 bytes to the offset
            // field. Offsets in a collection count from the start of the file, so a table at 300
            // must move to 316.
            var offset = result.AsSpan(header + 12 + i * 16 + 8);
            BinaryPrimitives.WriteUInt32BigEndian(offset, BinaryPrimitives.ReadUInt32BigEndian(offset) + header);
        }
        return result;
    }

    [Fact]
    public void ReadsVerticalMetricsAndTheCharacterMap()
    {
        var font = FontFile.Parse(DejaVuBytes(), "DejaVuSans.ttf", out string? error);
        Assert.Null(error);
        Assert.NotNull(font);
        Assert.Equal((1901, -483), (font.Ascender, font.Descender));
        foreach (int cp in "Aa9—Жжё№".Select(c => (int)c))
        {
            Assert.NotEqual(0, font.GlyphIndex(cp));
        }
        // Glyph 0 stands for a character the font lacks.
        Assert.Equal(0, font.GlyphIndex('死'));
        Assert.NotEqual(0, font.GlyphIndex(0x1F600)); // beyond the basic plane (format 12 map)
        Assert.Equal(0, font.GlyphIndex(0x20000));
    }

    [Fact]
    public void AFaceOfACollectionBecomesAStandaloneFontWithTheSameGlyphs()
    {
        byte[] plain = DejaVuBytes();
        var fromCollection = FontFile.Parse(AsCollection(plain), "wrapped.ttc", out string? error);
        var original = FontFile.Parse(plain, "DejaVuSans.ttf", out _)!;
        Assert.Null(error);
        Assert.NotNull(fromCollection);
        // The collection tag must be gone: the face starts with the TrueType version number, as a
        // plain font does.
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(fromCollection.Data));
        Assert.Equal((original.Ascender, original.Descender), (fromCollection.Ascender, fromCollection.Descender));
        foreach (int cp in new[] { 'A', 'Ж', 'ю', '€', 'ß' })
        {
            Assert.Equal(original.GlyphIndex(cp), fromCollection.GlyphIndex(cp));
        }
        // Every table of the extracted face lies inside it.
        var data = fromCollection.Data;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + i * 16 + 8));
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + i * 16 + 12));
            Assert.True(offset + length <= data.Length);
        }
    }

    [Fact]
    public void BrokenFilesAreRefusedWithTheirName()
    {
        byte[] plain = DejaVuBytes();
        // Text, a font cut after 200 bytes and an empty array must each give null and an error
        // holding the given name.
        var cases = new (string Name, byte[] Bytes)[]
        {
            ("notes.txt", "just some text, not a font"u8.ToArray()),
            ("cut.ttf", plain[..200]),
            ("empty.ttf", []),
        };
        foreach (var (name, bytes) in cases)
        {
            var font = FontFile.Parse(bytes, name, out string? error);
            Assert.Null(font);
            Assert.NotNull(error);
            Assert.Contains(name, error);
        }
    }

    [Fact]
    public void AMissingFileIsAnErrorNotACrash()
    {
        Assert.Null(FontFile.Load("/nonexistent/folder/font.ttf", out string? error));
        Assert.Contains("font.ttf", error);
    }
}
