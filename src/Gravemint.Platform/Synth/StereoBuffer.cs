namespace Gravemint.Platform.Synth;

/// <summary>Planar float stereo buffer used while rendering.</summary>
public sealed class StereoBuffer
{
    public StereoBuffer(int length)
    {
        Left = new float[length];
        Right = new float[length];
        Length = length;
    }

    private StereoBuffer(float[] left, float[] right, int length)
    {
        Left = left;
        Right = right;
        Length = length;
    }

    public float[] Left { get; }

    public float[] Right { get; }

    /// <summary>Frames in use (a pooled buffer's arrays may be longer).</summary>
    public int Length { get; }

    /// <summary>A zeroed buffer on arrays from the shared pool; give it back with <see cref="Return"/>.</summary>
    public static StereoBuffer Rent(int length)
    {
        var pool = System.Buffers.ArrayPool<float>.Shared;
        var l = pool.Rent(length);
        var r = pool.Rent(length);
        Array.Clear(l, 0, length);
        Array.Clear(r, 0, length);
        return new StereoBuffer(l, r, length);
    }

    public void Return()
    {
        System.Buffers.ArrayPool<float>.Shared.Return(Left);
        System.Buffers.ArrayPool<float>.Shared.Return(Right);
    }

    /// <summary>Adds another buffer at a frame offset with a gain and a constant-power pan.</summary>
    public void Mix(StereoBuffer source, int offset, float gain, double pan = 0)
    {
        var (pl, pr) = SynthMath.Pan(pan);
        float gl = gain * pl, gr = gain * pr;
        int n = Math.Min(source.Length, Length - offset);
        for (int i = Math.Max(0, -offset); i < n; i++)
        {
            Left[offset + i] += source.Left[i] * gl;
            Right[offset + i] += source.Right[i] * gr;
        }
    }

    public void Scale(float gain)
    {
        for (int i = 0; i < Length; i++)
        {
            Left[i] *= gain;
            Right[i] *= gain;
        }
    }

    public float Peak()
    {
        float p = 0;
        for (int i = 0; i < Length; i++)
        {
            p = Math.Max(p, Math.Max(Math.Abs(Left[i]), Math.Abs(Right[i])));
        }
        return p;
    }

    public StereoBuffer Slice(int start, int length)
    {
        var b = new StereoBuffer(length);
        int n = Math.Min(length, Length - start);
        if (n > 0)
        {
            Array.Copy(Left, start, b.Left, 0, n);
            Array.Copy(Right, start, b.Right, 0, n);
        }
        return b;
    }
}
