/*
 * Checks PngEncoder by decoding its output again. Decode walks the chunks, verifies their
 * checksums, inflates the image data and strips the filter bytes, so a round trip compares plain
 * RGBA pixels. Other tests cover the checksum alone, rejected sizes and writing to disk, where the
 * file is read back through Decode as well.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Gravemint.Platform.Backends.Raylib;

namespace Gravemint.Tests.Backends;

public class PngEncoderTests
{
    /// <summary>Reads back what the encoder wrote, checking every chunk's CRC on the way.</summary>
    private static (int Width, int Height, byte[] Rgba) Decode(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int pos = 8, width = 0, height = 0;
        using var idat = new MemoryStream();
        var types = new List<string>();
        while (pos < png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var body = png.AsSpan(pos + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + length));
            // Crc takes and returns the running register, so type and body are chained from an
            // all-ones start and the caller does the final inversion. The length field is not
            // covered.
            Assert.Equal(PngEncoder.Crc(PngEncoder.Crc(0xFFFFFFFFu, png.AsSpan(pos + 4, 4)), body) ^ 0xFFFFFFFFu, crc);
            types.Add(type);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // Eight bits per channel, colour type 6 (RGBA), then default compression and
                // filtering, no interlacing.
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, body[8..13].ToArray());
            }
            else if (type == "IDAT")
            {
                idat.Write(body);
            }
            // Length, type and CRC take 4 bytes each around the body.
            pos += 12 + length;
        }
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, types);
        // Without the rewind the decompressor would start at the end and read nothing.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * 4;
        // One filter byte precedes each row: 3 by 2 pixels give (12 + 1) * 2 = 26 bytes.
        Assert.Equal((stride + 1) * height, bytes.Length);
        var rgba = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            Assert.Equal(0, bytes[y * (stride + 1)]); // filter "none"
            Array.Copy(bytes, y * (stride + 1) + 1, rgba, y * stride, stride);
        }
        return (width, height, rgba);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(257, 19)]
    public void RoundTripsEveryPixel(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        // Seeding from the size makes each case repeat the same pixels.
        new Random(width * 31 + height).NextBytes(rgba);
        var (w, h, back) = Decode(PngEncoder.Encode(rgba, width, height));
        Assert.Equal((width, height), (w, h));
        Assert.Equal(rgba, back);
    }

    [Fact]
    public void CrcMatchesTheKnownValueOfAnEmptyEndChunk()
    {
        // Every PNG ends with the same IEND chunk: its CRC is AE 42 60 82.
        Assert.Equal(0xAE426082u, PngEncoder.Crc(0xFFFFFFFFu, "IEND"u8) ^ 0xFFFFFFFFu);
    }

    /// <summary>
    /// A zero width is refused even though zero bytes would match it; 2 by 2 needs 16 bytes, so 15
    /// is one short.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(2, 2, 15)]
    public void RejectsSizesThatDoNotMatchThePixels(int width, int height, int bytes)
    {
        Assert.ThrowsAny<ArgumentException>(() => PngEncoder.Encode(new byte[bytes], width, height));
    }

    [Fact]
    public void WriteFileCreatesTheFolderAndLeavesNoTemporaryFile()
    {
        string folder = Path.Combine(Path.GetTempPath(), "gravemint-png-" + Guid.NewGuid().ToString("N"));
        try
        {
            string path = Path.Combine(folder, "sub", "shot.png");
            PngEncoder.WriteFile(path, new byte[16], 2, 2);
            Assert.Equal((2, 2), (Decode(File.ReadAllBytes(path)).Width, Decode(File.ReadAllBytes(path)).Height));
            Assert.Single(Directory.GetFiles(Path.Combine(folder, "sub")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
