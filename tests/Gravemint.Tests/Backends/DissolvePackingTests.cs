/*
 * Packs an edge colour and a level with DissolveShader.PackNormal, then undoes it in Unpack, which
 * repeats the GPU's arithmetic on the CPU, and expects the same four bytes back.
 */
using System.Numerics;
using Gravemint.Platform.Backends.Raylib;

namespace Gravemint.Tests.Backends;

public class DissolvePackingTests
{
    /// <summary>What the GPU sees: rlgl normalises the normal; the vertex shader divides by z and rounds.</summary>
    private static (int R, int G, int B, int Level) Unpack(Vector3 sent)
    {
        Vector3 n = Vector3.Normalize(sent);
        // Dividing by z cancels the scale that normalising applied, and adding 0.5 before the
        // floor absorbs float error.
        float a = MathF.Floor(n.X / n.Z * 65536f + 0.5f), b = MathF.Floor(n.Y / n.Z * 65536f + 0.5f);
        // The high byte is one value and the remainder the other: 62145 splits into 242 and 193.
        int red = (int)MathF.Floor(a / 256f), blue = (int)MathF.Floor(b / 256f);
        return (red, (int)a - red * 256, blue, (int)b - blue * 256);
    }

    [Theory]
    [InlineData(0, 0, 0, 0f)]
    [InlineData(255, 255, 255, 1f)]
    [InlineData(0xF2, 0xC1, 0x4E, 0.5f)]
    [InlineData(0xB0, 0x25, 0x2A, 0.999f)]
    [InlineData(1, 254, 128, 0.004f)]
    public void LevelAndEdgeColourSurviveNormalisation(int r, int g, int b, float level)
    {
        var sent = DissolveShader.PackNormal((byte)r, (byte)g, (byte)b, level);
        Assert.Equal((r, g, b, (int)MathF.Round(level * 255f)), Unpack(sent));
    }

    [Fact]
    public void EveryChannelValueSurvives()
    {
        for (int v = 0; v < 256; v++)
        {
            var (r, g, b, level) = Unpack(DissolveShader.PackNormal((byte)v, (byte)(255 - v), (byte)v, v / 255f));
            Assert.Equal((v, 255 - v, v, v), (r, g, b, level));
        }
    }
}
