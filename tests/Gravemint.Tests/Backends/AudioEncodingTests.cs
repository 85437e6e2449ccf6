/*
 * Encodes float samples with WavWriter.Encode16 and checks the bytes from two sides: one test
 * reads header fields and samples at fixed offsets, the other writes a file and lets
 * NullAudioBackend work out its length.
 */
using System.Buffers.Binary;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Backends.Raylib;

namespace Gravemint.Tests.Backends;

public class AudioEncodingTests
{
    [Fact]
    public void PcmBecomesA16BitWavWithTheRightHeaderAndClampedSamples()
    {
        float[] samples = [0f, 0.5f, -0.5f, 1f, -1f, 2f, -3f, float.NaN];
        byte[] wav = WavWriter.Encode16(samples, channels: 2, sampleRate: 22050);
        var s = wav.AsSpan();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(s[22..]));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(s[24..]));
        Assert.Equal(22050 * 4, BinaryPrimitives.ReadInt32LittleEndian(s[28..]));
        // Full scale is 32767 both ways: 0.5 gives 16383.5, expected rounded up to 16384, while 2
        // and -3 clamp and NaN becomes silence.
        short[] expected = [0, 16384, -16384, 32767, -32767, 32767, -32767, 0];
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], BinaryPrimitives.ReadInt16LittleEndian(s[(44 + i * 2)..]));
        }
    }

    [Fact]
    public void TheSilentBackendReadsTheLengthOfWhatWeWrite()
    {
        string path = Path.Combine(Path.GetTempPath(), "gravemint-wav-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            // 132300 floats over two channels are 66150 frames, which at 44100 Hz last 1.5
            // seconds.
            File.WriteAllBytes(path, WavWriter.Encode16(new float[44100 * 2 * 3 / 2], channels: 2, sampleRate: 44100));
            var clip = new NullAudioBackend().LoadClip(path);
            Assert.Equal(1.5f, clip.LengthSeconds, 3);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
