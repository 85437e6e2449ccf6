/*
 * Turns raw font bytes into an immutable description that can answer codepoint lookups. Load reads
 * the file and Parse does the checking: it unpacks a collection face, verifies the signature,
 * finds the tables through FindTable and lets ChooseCmap pick one character map. Only then is the
 * private constructor called, so an instance holds a map that one of the two lookup methods can
 * read. GlyphIndex later searches that map inside Data and remembers each answer. Failures in
 * reading or parsing come back as null plus a reason.
 */
using System.Buffers.Binary;

namespace Gravemint.Platform.Backends.Raylib;

/// <summary>
/// The few facts about a TrueType/OpenType file the glyph rasteriser needs: one face as a standalone font
/// (collections are unpacked, since the native rasteriser reads only plain font files), the vertical metrics
/// from "hhea" and which codepoints the character map covers.
/// </summary>
internal sealed class FontFile
{
    /// <summary>
    /// Misses are stored too, as 0, so a codepoint the font lacks is searched for once.
    /// </summary>
    private readonly Dictionary<int, int> _glyphIndexCache = new();
    /// <summary>
    /// Absolute position in Data of the chosen subtable, not of the cmap table that contains it.
    /// </summary>
    private readonly int _cmapOffset;
    private readonly int _cmapFormat;

    private FontFile(byte[] data, int ascender, int descender, int cmapOffset, int cmapFormat)
    {
        Data = data;
        Ascender = ascender;
        Descender = descender;
        _cmapOffset = cmapOffset;
        _cmapFormat = cmapFormat;
    }

    /// <summary>A plain font file (sfnt) of the face.</summary>
    public byte[] Data { get; }
    /// <summary>
    /// In unscaled font units, signed. With 1900 here and a Descender of -500, a 24-pixel font
    /// scales by 24 / (1900 + 500) = 0.01.
    /// </summary>
    public int Ascender { get; }
    public int Descender { get; }

    /// <summary>Reads a font file; null with a reason when it is not one.</summary>
    public static FontFile? Load(string path, out string? error) => Load(path, 0, out error);

    /// <summary>
    /// The face number is zero-based and matters only for collections; a plain font file ignores
    /// it. Exceptions other than the two kinds caught here, such as those for a malformed path,
    /// reach the caller.
    /// </summary>
    public static FontFile? Load(string path, int face, out string? error)
    {
        error = null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"font file {path} cannot be read: {e.Message}";
            return null;
        }
        return Parse(bytes, path, face, out error);
    }

    internal static FontFile? Parse(byte[] bytes, string name, out string? error) => Parse(bytes, name, 0, out error);

    internal static FontFile? Parse(byte[] bytes, string name, int face, out string? error)
    {
        error = null;
        try
        {
            var span = bytes.AsSpan();
            // Sixteen bytes cover the 12-byte collection header and the first face offset;
            // anything shorter falls through to the plain font check.
            if (span.Length >= 16 && BinaryPrimitives.ReadUInt32BigEndian(span) == 0x74746366 /* ttcf */)
            {
                int count = checked((int)BinaryPrimitives.ReadUInt32BigEndian(span[8..]));
                if (face < 0 || face >= count)
                {
                    error = $"{name} has no face {face}";
                    return null;
                }
                // Face offsets are four bytes each from byte 12, so face 2 is read at byte 20.
                int faceOffset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(span[(12 + face * 4)..]));
                bytes = ExtractFace(bytes, faceOffset);
                // The span must follow the new array, because every offset found from here on is
                // relative to the extracted font and is kept with it.
                span = bytes.AsSpan();
            }
            uint version = BinaryPrimitives.ReadUInt32BigEndian(span);
            if (version != 0x00010000 && version != 0x4F54544F /* OTTO */ && version != 0x74727565 /* true */)
            {
                error = $"{name} is not a TrueType or OpenType font";
                return null;
            }
            if (!FindTable(span, "hhea", out int hhea, out _) || !FindTable(span, "cmap", out int cmap, out _))
            {
                error = $"{name} lacks the hhea or cmap table";
                return null;
            }
            short ascender = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 4)..]);
            short descender = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 6)..]);
            (int subtable, int format) = ChooseCmap(span, cmap);
            if (subtable < 0)
            {
                error = $"{name} has no Unicode character map";
                return null;
            }
            return new FontFile(bytes, ascender, descender, subtable, format);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            // Bounds are mostly not tested beforehand: slicing or reading past the end throws, and
            // checked casts reject offsets above int.MaxValue, so both end up here.
            error = $"{name} is damaged (a table points outside the file)";
            return null;
        }
    }

    /// <summary>The glyph index of a codepoint, 0 when the font lacks it.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (_glyphIndexCache.TryGetValue(codepoint, out int known))
        {
            return known;
        }
        int index;
        try
        {
            index = _cmapFormat == 12 ? LookupFormat12(Data, _cmapOffset, codepoint) : LookupFormat4(Data, _cmapOffset, codepoint);
        }
        catch (ArgumentOutOfRangeException)
        {
            // A lookup that runs off the data counts as a missing glyph, and that 0 is cached as
            // well.
            index = 0;
        }
        _glyphIndexCache[codepoint] = index;
        return index;
    }

    /// <summary>
    /// Scans the 16-byte records after the 12-byte header, comparing tags as big-endian integers. A
    /// table whose record reaches past the end of the file is reported as not found.
    /// </summary>
    private static bool FindTable(ReadOnlySpan<byte> font, string tag, out int offset, out int length)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        uint want = (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);
        for (int i = 0; i < count; i++)
        {
            var record = font.Slice(12 + i * 16, 16);
            if (BinaryPrimitives.ReadUInt32BigEndian(record) == want)
            {
                offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]));
                length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]));
                return offset + length <= font.Length;
            }
        }
        offset = length = 0;
        return false;
    }

    private static (int Offset, int Format) ChooseCmap(ReadOnlySpan<byte> font, int cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font[(cmap + 2)..]);
        int best = -1, bestFormat = 0, bestRank = -1;
        for (int i = 0; i < count; i++)
        {
            var rec = font[(cmap + 4 + i * 8)..];
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            // Subtable offsets count from the start of the cmap table, so its position is added to
            // make them absolute.
            int offset = cmap + checked((int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]));
            int format = BinaryPrimitives.ReadUInt16BigEndian(font[offset..]);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            // Format 12 outranks format 4 because it also reaches codepoints above 0xFFFF. Other
            // formats and non-Unicode maps stay at -1 and can't win; on a tie the earlier record
            // stays.
            int rank = !unicode ? -1 : format == 12 ? 2 : format == 4 ? 1 : -1;
            if (rank > bestRank)
            {
                best = offset;
                bestFormat = format;
                bestRank = rank;
            }
        }
        return bestRank < 0 ? (-1, 0) : (best, bestFormat);
    }

    private static int LookupFormat4(ReadOnlySpan<byte> font, int table, int codepoint)
    {
        if (codepoint > 0xFFFF)
        {
            return 0;
        }
        int segCountX2 = BinaryPrimitives.ReadUInt16BigEndian(font[(table + 6)..]);
        int ends = table + 14;
        // The extra 2 skips a padding word between the end codes and the start codes.
        int starts = ends + segCountX2 + 2;
        int deltas = starts + segCountX2;
        int rangeOffsets = deltas + segCountX2;
        // Binary search over segment ends.
        int lo = 0, hi = segCountX2 / 2 - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            int end = BinaryPrimitives.ReadUInt16BigEndian(font[(ends + mid * 2)..]);
            if (end < codepoint)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        // The search leaves lo at the first segment whose end is not below the codepoint. With
        // ends 0x5A, 0x7A, 0xFFFF and codepoint 0x61, that is segment 1.
        int seg = lo;
        if (seg >= segCountX2 / 2)
        {
            return 0;
        }
        int start = BinaryPrimitives.ReadUInt16BigEndian(font[(starts + seg * 2)..]);
        if (codepoint < start)
        {
            return 0;
        }
        int delta = BinaryPrimitives.ReadInt16BigEndian(font[(deltas + seg * 2)..]);
        int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(font[(rangeOffsets + seg * 2)..]);
        if (rangeOffset == 0)
        {
            // Glyph arithmetic wraps at 16 bits: codepoint 0xFFFF with delta 1 gives 0, the
            // missing glyph.
            return (codepoint + delta) & 0xFFFF;
        }
        // The range offset counts bytes from its own slot. With the array at 100, segment 2, range
        // offset 8 and a codepoint 3 past the start: 100 + 4 + 8 + 6 = 118.
        int glyphAddress = rangeOffsets + seg * 2 + rangeOffset + (codepoint - start) * 2;
        int glyph = BinaryPrimitives.ReadUInt16BigEndian(font[glyphAddress..]);
        // A stored 0 means missing and must skip the delta, which would turn it into a real glyph.
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    /// <summary>
    /// Binary search that relies on the 12-byte groups being sorted by codepoint and not
    /// overlapping.
    /// </summary>
    private static int LookupFormat12(ReadOnlySpan<byte> font, int table, int codepoint)
    {
        int groups = checked((int)BinaryPrimitives.ReadUInt32BigEndian(font[(table + 12)..]));
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var g = font[(table + 16 + mid * 12)..];
            uint start = BinaryPrimitives.ReadUInt32BigEndian(g);
            uint end = BinaryPrimitives.ReadUInt32BigEndian(g[4..]);
            if ((uint)codepoint < start)
            {
                hi = mid - 1;
            }
            else if ((uint)codepoint > end)
            {
                lo = mid + 1;
            }
            else
            {
                // Glyphs run on consecutively within a group: if 0x1F600 maps to 500, 0x1F602 maps
                // to 502.
                return (int)(BinaryPrimitives.ReadUInt32BigEndian(g[8..]) + ((uint)codepoint - start));
            }
        }
        return 0;
    }

    /// <summary>Copies one face of a collection into a plain font file with its own table offsets.</summary>
    private static byte[] ExtractFace(byte[] collection, int faceOffset)
    {
        var span = collection.AsSpan();
        int count = BinaryPrimitives.ReadUInt16BigEndian(span[(faceOffset + 4)..]);
        int headerSize = 12 + count * 16;
        long total = headerSize;
        for (int i = 0; i < count; i++)
        {
            int length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(span[(faceOffset + 12 + i * 16 + 12)..]));
            // Each table is padded to a multiple of four, so 10 bytes take 12. The copy loop below
            // must advance by the same rule, or the tables would not fit the array.
            total += (length + 3) & ~3;
        }
        var result = new byte[total];
        span.Slice(faceOffset, headerSize).CopyTo(result);
        int cursor = headerSize;
        for (int i = 0; i < count; i++)
        {
            var record = result.AsSpan(12 + i * 16, 16);
            // Still the offset from the start of the collection, as copied with the header; it has
            // to be read before the record is overwritten with the table's new position.
            int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]));
            int length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]));
            span.Slice(offset, length).CopyTo(result.AsSpan(cursor));
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)cursor);
            cursor += (length + 3) & ~3;
        }
        return result;
    }
}
