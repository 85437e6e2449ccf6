/*
 * Converts between PcmClip and the RIFF/WAVE format, using a sampler chunk to carry the clip's
 * loop flag. The path overloads handle files and leave the format itself to the stream and span
 * overloads. Writer and reader share one rule of order: fmt and smpl come before data, because
 * reading ends at the data chunk.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Gravemint.Synth;

/// <summary>Reads and writes 16-bit PCM RIFF/WAVE files.</summary>
public static class WavFile
{
    public static void Write(string path, PcmClip clip)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null)
        {
            Directory.CreateDirectory(dir);
        }
        // The clip goes to a temporary file beside the target and is moved over it only after the
        // stream is closed, so a failed write leaves an existing file untouched.
        string temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            Write(stream, clip);
        }
        File.Move(temp, path, overwrite: true);
    }

    public static void Write(Stream stream, PcmClip clip)
    {
        int dataBytes = clip.Samples.Length * 2;
        // The sampler chunk is an 8-byte chunk header plus a 60-byte body: 36 fixed bytes and one
        // 24-byte loop.
        int smplBytes = clip.Loops ? 8 + 60 : 0;
        Span<byte> header = stackalloc byte[44];
        "RIFF"u8.CopyTo(header);
        // The RIFF size leaves out its own first 8 bytes. 100 mono samples give 36 + 200 = 236 for
        // a file of 244 bytes, and a loop adds 68 to both.
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], 36 + smplBytes + dataBytes);
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(header[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(header[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], dataBytes);
        if (clip.Loops)
        {
            // A sampler chunk with one forward loop over the whole clip marks it as a loop.
            Span<byte> smpl = stackalloc byte[68];
            smpl.Clear();
            "smpl"u8.CopyTo(smpl);
            BinaryPrimitives.WriteInt32LittleEndian(smpl[4..], 60);
            BinaryPrimitives.WriteInt32LittleEndian(smpl[16..], 1_000_000_000 / clip.SampleRate);
            BinaryPrimitives.WriteInt32LittleEndian(smpl[20..], 60);
            // The loop count; Read finds it at offset 28 of the chunk body, after the 8 header
            // bytes, and takes any positive value as looping.
            BinaryPrimitives.WriteInt32LittleEndian(smpl[36..], 1);
            BinaryPrimitives.WriteInt32LittleEndian(smpl[52..], 0);
            // The loop's end names the last frame played, so 100 frames end at 99.
            BinaryPrimitives.WriteInt32LittleEndian(smpl[56..], clip.Frames - 1);
            // The first 36 bytes hold the RIFF and fmt parts and the last 8 the data header, so
            // splitting here places smpl between them.
            stream.Write(header[..36]);
            stream.Write(smpl);
            stream.Write(header[36..]);
        }
        else
        {
            stream.Write(header);
        }
        // WAV samples are little-endian, so on such a machine the array's memory can be written as
        // it is; otherwise each sample is converted.
        if (BitConverter.IsLittleEndian)
        {
            stream.Write(MemoryMarshal.AsBytes(clip.Samples.AsSpan()));
        }
        else
        {
            var buf = new byte[dataBytes];
            for (int i = 0; i < clip.Samples.Length; i++)
            {
                BinaryPrimitives.WriteInt16LittleEndian(buf.AsSpan(i * 2), clip.Samples[i]);
            }
            stream.Write(buf);
        }
    }

    /// <summary>Reads a 16-bit PCM WAV file; throws <see cref="InvalidDataException"/> naming the file when it is not one.</summary>
    /// <summary>Reads a WAV file; a sampler chunk with a loop marks the clip as looping.</summary>
    public static PcmClip Read(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        return Read(bytes, path);
    }

    /// <summary>
    /// Walks the chunks and returns at the first data chunk, skipping unknown ones. The name serves
    /// only for error messages.
    /// </summary>
    public static PcmClip Read(ReadOnlySpan<byte> bytes, string name)
    {
        bool loops = false;
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"{name}: not a RIFF/WAVE file");
        }
        int pos = 12;
        int channels = 0, rate = 0, bits = 0, format = 0;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes[(pos + 4)..]);
            int body = pos + 8;
            // The sum is done in long because a huge size would overflow an int and slip past the
            // check.
            if (size < 0 || body + (long)size > bytes.Length)
            {
                throw new InvalidDataException($"{name}: chunk '{System.Text.Encoding.ASCII.GetString(id)}' runs past the end of the file");
            }
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                {
                    throw new InvalidDataException($"{name}: fmt chunk too short");
                }
                format = BinaryPrimitives.ReadInt16LittleEndian(bytes[body..]);
                channels = BinaryPrimitives.ReadInt16LittleEndian(bytes[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(bytes[(body + 14)..]);
            }
            else if (id.SequenceEqual("smpl"u8) && size >= 36)
            {
                loops = BinaryPrimitives.ReadInt32LittleEndian(bytes[(body + 28)..]) > 0;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The fields are still zero if no fmt chunk came first, so such a file is rejected
                // here too.
                if (format != 1 || bits != 16 || channels is < 1 or > 2 || rate <= 0)
                {
                    throw new InvalidDataException($"{name}: only 16-bit PCM mono or stereo is supported (format {format}, {bits} bits, {channels} channels)");
                }
                // Rounds down to whole frames: 10 bytes of stereo give 2 frames, and the last 2
                // bytes are ignored.
                int frames = size / (2 * channels);
                var samples = new short[frames * channels];
                var src = bytes.Slice(body, samples.Length * 2);
                if (BitConverter.IsLittleEndian)
                {
                    src.CopyTo(MemoryMarshal.AsBytes(samples.AsSpan()));
                }
                else
                {
                    for (int i = 0; i < samples.Length; i++)
                    {
                        samples[i] = BinaryPrimitives.ReadInt16LittleEndian(src[(i * 2)..]);
                    }
                }
                return new PcmClip(samples, rate, channels, loops);
            }
            // Chunks start on even offsets, so an odd size is followed by a padding byte: size 5
            // moves on by 6.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException($"{name}: no data chunk");
    }
}
