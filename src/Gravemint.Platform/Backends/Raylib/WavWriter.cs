/*
 * Builds a WAV image in one array: a 44-byte header, then the samples in their given order as
 * little-endian 16-bit integers, with no state kept between calls.
 */
using System.Buffers.Binary;

namespace Gravemint.Platform.Backends.Raylib;

/// <summary>Wraps float PCM samples in a 16-bit WAV file image (what the native decoder reads from memory).</summary>
public static class WavWriter
{
    public static byte[] Encode16(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        if (channels < 1 || sampleRate <= 0)
        {
            throw new ArgumentException($"a WAV file needs at least one channel and a positive rate, got {channels} at {sampleRate} Hz");
        }
        // The sample count already covers all channels, so it is not multiplied by them here.
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        // Bytes per second: 48000 Hz stereo gives 192000.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            // Math.Clamp passes NaN through, so it becomes silence first.
            float v = float.IsNaN(samples[i]) ? 0f : Math.Clamp(samples[i], -1f, 1f);
            // Scaling by 32767 keeps +1 within a short; -1 becomes -32767.
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)MathF.Round(v * 32767f));
        }
        return bytes;
    }
}
