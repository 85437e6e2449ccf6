/*
 * Parses one font face's tables once, in the constructor, then answers glyph, advance and kerning
 * queries by reading the kept bytes at remembered offsets. Load is the way in: it runs the private
 * constructor, which finds the face's table directory, the tables in it and the best character
 * map, and throws InvalidDataException when a required one is missing. Callers turn a codepoint
 * into a glyph index with GlyphIndex, then pass that index to AdvanceUnits and KerningUnits, which
 * answer in font units; ScaleForPixelHeight gives the factor to pixels. Only the glyph cache
 * changes after construction.
 */
using System.Buffers.Binary;

namespace Gravemint.Platform.Text;

/// <summary>
/// The metrics of one TrueType/OpenType face read straight from the file (any face of a collection): the
/// character map (formats 4 and 12), horizontal advances, ascender, descender, line gap and kerning pairs
/// (the 'kern' table, format 0). Glyph outlines are not read: the render backend rasterises them.
/// Pixel sizes follow the rasteriser: scale = pixelSize / (ascender − descender).
/// </summary>
public sealed class TrueTypeFont
{
    /// <summary>
    /// Lookups read these bytes in place and rely on checks made once in the constructor, so the
    /// array must not be changed after loading.
    /// </summary>
    private readonly byte[] _data;
    private readonly int _cmapOffset;
    private readonly int _cmapFormat;
    private readonly int _hmtxOffset;
    /// <summary>
    /// Count of full advance entries in 'hmtx'; it may be smaller than GlyphCount, see
    /// AdvanceUnits.
    /// </summary>
    private readonly int _numberOfHMetrics;
    private readonly int _kernPairsOffset;
    /// <summary>
    /// Stays 0 when no usable pair table was found, which is what HasKerning and KerningUnits test.
    /// </summary>
    private readonly int _kernPairCount;
    /// <summary>
    /// Codepoint to glyph index, filled on demand by GlyphIndex; misses are kept too, as 0.
    /// </summary>
    private readonly Dictionary<int, int> _glyphCache = new();

    private TrueTypeFont(string path, byte[] data, int face)
    {
        // Path and _data must be set before the table searches below, which read the bytes and
        // name the file in their errors.
        Path = path;
        FaceIndex = face;
        _data = data;
        int tables = FindTables(face);
        int head = Table(tables, "head", required: true);
        UnitsPerEm = U16(head + 18);
        int macStyle = U16(head + 44);
        IsBold = (macStyle & 1) != 0;
        IsItalic = (macStyle & 2) != 0;
        int hhea = Table(tables, "hhea", required: true);
        Ascender = S16(hhea + 4);
        Descender = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        _numberOfHMetrics = U16(hhea + 34);
        _hmtxOffset = Table(tables, "hmtx", required: true);
        int maxp = Table(tables, "maxp", required: true);
        GlyphCount = U16(maxp + 4);
        (_cmapOffset, _cmapFormat) = FindCmap(Table(tables, "cmap", required: true));
        // Check the lengths once here so that lookups later can never read past the file.
        long cmapEnd = _cmapFormat == 12
            ? _cmapOffset + 16 + 12L * BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(_cmapOffset + 12))
            : _cmapOffset + 16 + 4L * U16(_cmapOffset + 6);
        // Each full metric takes four bytes: a 16-bit advance and a 16-bit side bearing.
        long hmtxEnd = _hmtxOffset + 4L * _numberOfHMetrics;
        if (cmapEnd > _data.Length || hmtxEnd > _data.Length)
        {
            throw new InvalidDataException($"{path}: the font's character map or metrics run past the end of the file.");
        }
        int kern = Table(tables, "kern", required: false);
        // Only a version 0 table with at least one subtable is used, and only its first subtable
        // is looked at.
        if (kern > 0 && U16(kern) == 0 && U16(kern + 2) > 0)
        {
            int sub = kern + 4;
            int coverage = U16(sub + 4);
            // Horizontal kerning values, format 0, not cross-stream.
            if ((coverage & 0xFF00) == 0 && (coverage & 0x1) != 0 && (coverage & 0x4) == 0)
            {
                _kernPairCount = U16(sub + 6);
                // The pairs start after the 6-byte subtable header and 8 bytes of pair count and
                // search fields.
                _kernPairsOffset = sub + 14;
                // Kerning is optional, so a pair list that runs past the file is dropped and the
                // font still loads without it.
                if (_kernPairsOffset + _kernPairCount * 6 > _data.Length)
                {
                    _kernPairCount = 0;
                }
            }
        }
        // The height is a divisor in ScaleForPixelHeight and EmPerPixelSize. Descender is normally
        // negative, so 1900 and -500 give 2400.
        if (Ascender - Descender <= 0 || UnitsPerEm == 0)
        {
            throw new InvalidDataException($"{path}: the font's vertical metrics are empty.");
        }
    }

    public string Path { get; }

    /// <summary>The face's index in its collection (0 for a plain font file).</summary>
    public int FaceIndex { get; }

    public FontFaceFile File => new(Path, FaceIndex);
    public int UnitsPerEm { get; }

    /// <summary>The em's share of the pixel size the rasteriser sizes by (units per em / (ascender − descender)).</summary>
    public float EmPerPixelSize => UnitsPerEm / (float)(Ascender - Descender);
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }
    public int GlyphCount { get; }
    public bool HasKerning => _kernPairCount > 0;

    /// <summary>The face itself is bold / italic (from the 'head' table's style bits).</summary>
    public bool IsBold { get; }
    public bool IsItalic { get; }

    /// <summary>Reads a font file; throws <see cref="InvalidDataException"/> naming the file when it is not a usable font.</summary>
    public static TrueTypeFont Load(string path, int face = 0) => Load(path, System.IO.File.ReadAllBytes(path), face);

    /// <summary>A face of a font file already read (faces of one collection share its bytes).</summary>
    internal static TrueTypeFont Load(string path, byte[] data, int face)
    {
        // A slice or read outside the bytes throws a range exception; it becomes
        // InvalidDataException here, so callers meet one exception type for a bad file. The
        // constructor's own InvalidDataExceptions pass through unchanged.
        try
        {
            return new TrueTypeFont(path, data, face);
        }
        catch (IndexOutOfRangeException)
        {
            throw new InvalidDataException($"{path}: the font file is truncated or damaged.");
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new InvalidDataException($"{path}: the font file is truncated or damaged.");
        }
    }

    /// <summary>Font units to pixels at a pixel size, the rasteriser's way.</summary>
    public float ScaleForPixelHeight(float pixelSize) => pixelSize / (Ascender - Descender);

    /// <summary>Glyph index of a codepoint; 0 when the face has no glyph for it.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (_glyphCache.TryGetValue(codepoint, out int g))
        {
            return g;
        }
        g = _cmapFormat == 12 ? LookupFormat12(codepoint) : LookupFormat4(codepoint);
        // The character map can name a glyph beyond the count in 'maxp'; it is treated as missing.
        if (g >= GlyphCount)
        {
            g = 0;
        }
        _glyphCache[codepoint] = g;
        return g;
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Advance width in font units.</summary>
    public int AdvanceUnits(int glyph)
    {
        if (_numberOfHMetrics == 0)
        {
            return 0;
        }
        // Glyphs past the last full metric share its advance: with 3 metrics, glyph 10 reads entry
        // 2.
        int i = glyph < _numberOfHMetrics ? glyph : _numberOfHMetrics - 1;
        return U16(_hmtxOffset + i * 4);
    }

    /// <summary>Kerning between two glyphs in font units (0 when none).</summary>
    public int KerningUnits(int left, int right)
    {
        if (_kernPairCount == 0)
        {
            return 0;
        }
        // Left and right glyph form one 32-bit key, in the layout of the file's first four pair
        // bytes: 5 and 7 give 0x00050007. The binary search needs the pairs sorted ascending by
        // this key, and both indices must fit in 16 bits.
        uint key = (uint)left << 16 | (uint)right;
        int lo = 0, hi = _kernPairCount - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int off = _kernPairsOffset + mid * 6;
            uint k = BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(off));
            if (k == key)
            {
                return S16(off + 4);
            }
            if (k < key)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return 0;
    }

    /// <summary>
    /// Returns the file offset of the face's table directory, from which Table searches.
    /// </summary>
    private int FindTables(int face)
    {
        if (_data.Length < 12)
        {
            throw new InvalidDataException($"{Path}: not a font file.");
        }
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(_data);
        if (tag == 0x74746366) // 'ttcf'
        {
            int count = (int)BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(8));
            if (face >= count)
            {
                throw new InvalidDataException($"{Path}: the collection has no face {face}.");
            }
            // The directory offsets start at byte 12, four bytes each, so face 2 is read from byte
            // 20.
            return (int)BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(12 + face * 4));
        }
        if (tag is 0x00010000 or 0x4F54544F /* OTTO */ or 0x74727565 /* true */)
        {
            return 0;
        }
        throw new InvalidDataException($"{Path}: not a TrueType or OpenType font.");
    }

    /// <summary>
    /// Scans the directory's 16-byte records for a four-letter tag and returns the table's offset,
    /// counted from the start of the file even in a collection. An optional table that is absent
    /// gives 0, which no accepted offset can be.
    /// </summary>
    private int Table(int dir, string name, bool required)
    {
        int n = U16(dir + 4);
        // Packs the name as the file stores it: "head" becomes 0x68656164.
        uint want = (uint)(name[0] << 24 | name[1] << 16 | name[2] << 8 | name[3]);
        for (int i = 0; i < n; i++)
        {
            int rec = dir + 12 + i * 16;
            if (BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(rec)) == want)
            {
                int off = (int)BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(rec + 8));
                // An offset outside the file counts as a missing table: an error if required,
                // otherwise 0.
                if (off <= 0 || off >= _data.Length)
                {
                    break;
                }
                return off;
            }
        }
        if (required)
        {
            throw new InvalidDataException($"{Path}: the font has no '{name}' table.");
        }
        return 0;
    }

    private (int Offset, int Format) FindCmap(int cmap)
    {
        int n = U16(cmap + 2);
        int best = 0, bestFormat = 0, bestRank = int.MaxValue;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            // Subtable offsets count from the start of 'cmap', not of the file.
            int off = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(rec + 4));
            int format = U16(off);
            // The lowest rank wins. Format 12 comes first because it reaches codepoints above
            // 0xFFFF, which format 4 cannot hold; other combinations are passed over.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 0,
                (0, _, 12) => 1,
                (3, 1, 4) => 2,
                (0, _, 4) => 3,
                _ => int.MaxValue,
            };
            // The strict comparison keeps the first of several subtables with equal rank.
            if (rank < bestRank)
            {
                bestRank = rank;
                best = off;
                bestFormat = format;
            }
        }
        if (bestRank == int.MaxValue)
        {
            throw new InvalidDataException($"{Path}: the font has no Unicode character map (format 4 or 12).");
        }
        return (best, bestFormat);
    }

    private int LookupFormat4(int cp)
    {
        if (cp > 0xFFFF)
        {
            return 0;
        }
        int t = _cmapOffset;
        int segX2 = U16(t + 6);
        // Four parallel arrays of 16-bit values, with two padding bytes after the first. For 4
        // segments segX2 is 8, and they start at t + 14, 24, 32 and 40.
        int ends = t + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
        // Segments are sorted by end code, so the search finds the one whose start and end enclose
        // the codepoint; a gap between segments ends in 0.
        int lo = 0, hi = segX2 / 2 - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int end = U16(ends + mid * 2);
            if (end < cp)
            {
                lo = mid + 1;
                continue;
            }
            int start = U16(starts + mid * 2);
            if (start > cp)
            {
                hi = mid - 1;
                continue;
            }
            int delta = S16(deltas + mid * 2);
            int ro = U16(rangeOffsets + mid * 2);
            if (ro == 0)
            {
                // The sum is taken modulo 65536: codepoint 65 with delta -29 gives glyph 36, and a
                // negative sum wraps round.
                return (cp + delta) & 0xFFFF;
            }
            // A range offset counts bytes from its own position in the array. With mid 1, ro 6 and
            // a codepoint 2 past start, the glyph is read at rangeOffsets + 2 + 6 + 4.
            int addr = rangeOffsets + mid * 2 + ro + (cp - start) * 2;
            int g = U16(addr);
            // A stored 0 means no glyph and must stay 0, so delta is added only to other values.
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        return 0;
    }

    /// <summary>
    /// Binary search over sorted 12-byte groups of start code, end code and first glyph, which
    /// follow a 16-byte header.
    /// </summary>
    private int LookupFormat12(int cp)
    {
        int t = _cmapOffset;
        int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(t + 12));
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int g = t + 16 + mid * 12;
            uint start = BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(g));
            uint end = BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(g + 4));
            if ((uint)cp < start)
            {
                hi = mid - 1;
            }
            else if ((uint)cp > end)
            {
                lo = mid + 1;
            }
            else
            {
                // Glyphs run in step with codepoints inside a group: start 0x1F600 with first
                // glyph 500 maps 0x1F603 to 503.
                return (int)(BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(g + 8)) + ((uint)cp - start));
            }
        }
        return 0;
    }

    /// <summary>
    /// Font files are big-endian. An offset outside the data throws ArgumentOutOfRangeException,
    /// which Load translates only while the face is being constructed.
    /// </summary>
    private int U16(int off) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(off));
    private short S16(int off) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(off));
}
