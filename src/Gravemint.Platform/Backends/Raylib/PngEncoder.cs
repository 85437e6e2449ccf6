using System.Buffers.Binary;
using System.IO.Compression;

namespace Gravemint.Platform.Backends.Raylib;

/// <summary>
/// Writes 8-bit RGBA pictures as PNG. Rows are stored unfiltered, which keeps encoding of a full-screen
/// picture fast and lets simple tools read the result; zlib still packs the flat areas of a screenshot well.
/// </summary>
public static class PngEncoder
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>Encodes <paramref name="rgba"/> (width*height*4 bytes, rows top to bottom) as a PNG file image.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        using var output = new MemoryStream();
        Write(output, rgba, width, height);
        return output.ToArray();
    }

    /// <summary>Writes the PNG to <paramref name="path"/> through a temporary file, so a reader never sees half a picture.</summary>
    public static void WriteFile(string path, ReadOnlySpan<byte> rgba, int width, int height)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        string temporary = full + ".tmp";
        using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            Write(file, rgba, width, height);
        }
        File.Move(temporary, full, overwrite: true);
    }

    public static void Write(Stream output, ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"picture size must be positive, got {width}x{height}");
        }
        long expected = (long)width * height * 4;
        if (rgba.Length != expected)
        {
            throw new ArgumentException($"a {width}x{height} RGBA picture needs {expected} bytes, got {rgba.Length}", nameof(rgba));
        }

        output.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], (uint)height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // colour type: RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering (we always choose "none")
        header[12] = 0; // no interlace
        WriteChunk(output, "IHDR"u8, header);

        using (var data = new MemoryStream(capacity: (int)Math.Min(int.MaxValue, expected / 4 + 1024)))
        {
            using (var zlib = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true))
            {
                int stride = width * 4;
                Span<byte> filter = [0];
                for (int y = 0; y < height; y++)
                {
                    zlib.Write(filter);
                    zlib.Write(rgba.Slice(y * stride, stride));
                }
            }
            WriteChunk(output, "IDAT"u8, data.GetBuffer().AsSpan(0, (int)data.Length));
        }
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        uint crc = Crc(0xFFFFFFFFu, type);
        crc = Crc(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    internal static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
