using System.Buffers.Binary;

namespace Gravemint.Platform.Art;

/// <summary>
/// A run-length code over whole RGBA pixels. Flat vector art is mostly long runs of one colour (transparent
/// margins above all), so this is small on disk and decodes at memory speed.
/// Packets: a 16-bit little-endian header; high bit set = a run of (header &amp; 0x7FFF) + 1 copies of the
/// following 4-byte pixel; high bit clear = (header + 1) literal pixels follow.
/// </summary>
internal static class PixelRle
{
    private const int MaxPacket = 0x8000;

    public static byte[] Encode(ReadOnlySpan<byte> pixels)
    {
        if (pixels.Length % 4 != 0)
        {
            throw new ArgumentException("pixel data must be whole RGBA pixels", nameof(pixels));
        }
        var pixelsAsInts = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(pixels);
        using var output = new MemoryStream(pixels.Length / 8 + 16);
        Span<byte> header = stackalloc byte[2];
        int n = pixelsAsInts.Length;
        int i = 0;
        while (i < n)
        {
            int run = 1;
            while (i + run < n && run < MaxPacket && pixelsAsInts[i + run] == pixelsAsInts[i])
            {
                run++;
            }
            if (run >= 3)
            {
                BinaryPrimitives.WriteUInt16LittleEndian(header, (ushort)(0x8000 | (run - 1)));
                output.Write(header);
                output.Write(pixels.Slice(i * 4, 4));
                i += run;
                continue;
            }
            // Literal packet: go until a run of three starts or the packet is full.
            int start = i;
            int count = 0;
            while (i < n && count < MaxPacket)
            {
                if (i + 2 < n && pixelsAsInts[i] == pixelsAsInts[i + 1] && pixelsAsInts[i] == pixelsAsInts[i + 2])
                {
                    break;
                }
                i++;
                count++;
            }
            BinaryPrimitives.WriteUInt16LittleEndian(header, (ushort)(count - 1));
            output.Write(header);
            output.Write(pixels.Slice(start * 4, count * 4));
        }
        return output.ToArray();
    }

    /// <summary>Decodes into <paramref name="pixels"/>; false when the data is truncated or does not fill it exactly.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, Span<byte> pixels)
    {
        if (pixels.Length % 4 != 0)
        {
            return false;
        }
        var target = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(pixels);
        int p = 0;
        int d = 0;
        while (d < data.Length)
        {
            if (d + 2 > data.Length)
            {
                return false;
            }
            ushort header = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(d, 2));
            d += 2;
            int count = (header & 0x7FFF) + 1;
            if (p + count > target.Length)
            {
                return false;
            }
            if ((header & 0x8000) != 0)
            {
                if (d + 4 > data.Length)
                {
                    return false;
                }
                uint value = System.Runtime.InteropServices.MemoryMarshal.Read<uint>(data.Slice(d, 4));
                d += 4;
                target.Slice(p, count).Fill(value);
            }
            else
            {
                int bytes = count * 4;
                if (d + bytes > data.Length)
                {
                    return false;
                }
                data.Slice(d, bytes).CopyTo(pixels.Slice(p * 4, bytes));
                d += bytes;
            }
            p += count;
        }
        return p == target.Length;
    }
}
