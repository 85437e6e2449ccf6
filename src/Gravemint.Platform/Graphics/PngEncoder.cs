/*
 * Writes a picture as a PNG stream: signature, header chunk, a single compressed data chunk and an
 * empty end chunk. Encode and Save both go through Write, to memory or to a file. Pixel bytes are
 * stored as they stand, and PNG defines alpha as straight, so a premultiplied picture has to be
 * converted before it gets here.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Gravemint.Platform.Graphics;

/// <summary>Writes RGBA8 pictures as PNG files (8-bit RGBA, no interlace, zlib-compressed rows).</summary>
public static class PngEncoder
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(PixelImage image)
    {
        using var ms = new MemoryStream();
        Write(image, ms);
        return ms.ToArray();
    }

    /// <summary>Writes the PNG to a file through a temporary file, so a failed write leaves no half picture.</summary>
    public static void Save(PixelImage image, string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // The temporary file sits beside the target, so the final move is a rename within one
        // directory. If Write throws, the old target stays untouched and the .tmp file remains.
        string tmp = full + ".tmp";
        using (var f = File.Create(tmp))
        {
            Write(image, f);
        }
        File.Move(tmp, full, overwrite: true);
    }

    public static void Write(PixelImage image, Stream output)
    {
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], image.Height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // RGBA
        ihdr[10] = 0; // deflate
        ihdr[11] = 0; // adaptive filtering
        ihdr[12] = 0; // no interlace
        WriteChunk(output, "IHDR"u8, ihdr);

        using var data = new MemoryStream();
        // The compressor must be disposed before data is read, because disposal flushes the last
        // block and the checksum; leaveOpen keeps data usable afterwards.
        using (var z = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true))
        {
            int stride = image.Width * 4;
            var row = new byte[stride + 1];
            // All zeros for the first row, which is therefore stored unchanged.
            var prev = new byte[stride];
            for (int y = 0; y < image.Height; y++)
            {
                var cur = image.Rgba.AsSpan(y * stride, stride);
                // "Up" filter: good on the large flat areas of game pictures, cheap to compute.
                row[0] = 2;
                for (int i = 0; i < stride; i++)
                {
                    // The difference wraps modulo 256 and the decoder's addition wraps back: 10
                    // below 250 is stored as 16, and 250 + 16 = 266 gives 10 again.
                    row[i + 1] = (byte)(cur[i] - prev[i]);
                }
                z.Write(row);
                cur.CopyTo(prev);
            }
        }
        // GetBuffer avoids a copy but may be longer than the content, hence the cut to Length.
        WriteChunk(output, "IDAT"u8, data.GetBuffer().AsSpan(0, (int)data.Length));
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(type);
        s.Write(data);
        // The checksum covers type and data but not the length; it starts with all bits set and is
        // inverted at the end.
        uint crc = 0xFFFFFFFFu;
        crc = Update(crc, type);
        crc = Update(crc, data);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc ^ 0xFFFFFFFFu);
        s.Write(len);
    }

    private static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // One bit per step, lowest first: 128 shifts down to 1 in seven steps, and the
                // eighth makes entry 128 equal 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            t[n] = c;
        }
        return t;
    }
}
