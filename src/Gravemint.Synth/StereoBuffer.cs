/*
 * Holds left and right samples in separate arrays and offers the bulk operations that rendering
 * needs, several samples at a time where the hardware allows. Buffers come either from the
 * constructor, with arrays of their own, or from Rent, with pooled arrays that must be given back
 * once through Return. Pooled arrays may be longer than asked for, so loops have to stop at
 * Length, not at the end of the array. WithLength shares its arrays with the buffer it came from,
 * whereas Slice makes a copy.
 */
namespace Gravemint.Synth;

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
        
        var l = BufferPool.Rent(length);
        var r = BufferPool.Rent(length);
        // Only the first length samples are cleared; anything beyond may be left over from an
        // earlier user.
        Array.Clear(l, 0, length);
        Array.Clear(r, 0, length);
        return new StereoBuffer(l, r, length);
    }

    /// <summary>The same arrays seen with another length (at most theirs).</summary>
    public StereoBuffer WithLength(int length) => new(Left, Right, length);

    /// <summary>
    /// Call this once per pair of arrays. Afterwards neither this buffer nor a WithLength view of
    /// it may be used, since the pool can lend the arrays out again.
    /// </summary>
    public void Return()
    {
        BufferPool.Return(Left);
        BufferPool.Return(Right);
    }

    /// <summary>Adds another buffer at a frame offset with a gain and a constant-power pan.</summary>
    public void Mix(StereoBuffer source, int offset, float gain, double pan = 0)
    {
        var (pl, pr) = SynthMath.Pan(pan);
        float gl = gain * pl, gr = gain * pr;
        // A source that starts before this buffer loses its first frames, and one that runs past
        // the end is cut. At offset -100, a 300-frame source puts its frames 100 to 299 at 0 to
        // 199.
        int from = Math.Max(0, -offset);
        int n = Math.Min(source.Length, Length - offset);
        // The source lies wholly outside this buffer, or is empty.
        if (n <= from)
        {
            return;
        }
        Add(Left.AsSpan(offset + from, n - from), source.Left.AsSpan(from, n - from), gl);
        Add(Right.AsSpan(offset + from, n - from), source.Right.AsSpan(from, n - from), gr);
    }

    // dest += src * gain, a vector at a time.
    private static void Add(Span<float> dest, ReadOnlySpan<float> src, float gain)
    {
        int i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated && dest.Length >= System.Numerics.Vector<float>.Count)
        {
            var g = new System.Numerics.Vector<float>(gain);
            // The cast drops an incomplete last vector; the loop below finishes those samples.
            // With vectors of 8, 1003 samples give 125 vectors and leave 3. Both spans must have
            // the same length.
            var d = System.Runtime.InteropServices.MemoryMarshal.Cast<float, System.Numerics.Vector<float>>(dest);
            var s = System.Runtime.InteropServices.MemoryMarshal.Cast<float, System.Numerics.Vector<float>>(src);
            for (int k = 0; k < d.Length; k++)
            {
                d[k] += s[k] * g;
            }
            i = d.Length * System.Numerics.Vector<float>.Count;
        }
        for (; i < dest.Length; i++)
        {
            dest[i] += src[i] * gain;
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Scale(float gain)
    {
        int i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            var g = new System.Numerics.Vector<float>(gain);
            for (; i <= Length - System.Numerics.Vector<float>.Count; i += System.Numerics.Vector<float>.Count)
            {
                (new System.Numerics.Vector<float>(Left, i) * g).CopyTo(Left, i);
                (new System.Numerics.Vector<float>(Right, i) * g).CopyTo(Right, i);
            }
        }
        for (; i < Length; i++)
        {
            Left[i] *= gain;
            Right[i] *= gain;
        }
    }

    /// <summary>
    /// The largest absolute sample of either side, or 0 for an empty buffer.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public float Peak()
    {
        float p = 0;
        int i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated && Length >= System.Numerics.Vector<float>.Count)
        {
            // The largest magnitude is the same whichever order it is looked for in.
            var m = System.Numerics.Vector<float>.Zero;
            for (; i <= Length - System.Numerics.Vector<float>.Count; i += System.Numerics.Vector<float>.Count)
            {
                m = System.Numerics.Vector.Max(m, System.Numerics.Vector.Max(System.Numerics.Vector.Abs(new System.Numerics.Vector<float>(Left, i)), System.Numerics.Vector.Abs(new System.Numerics.Vector<float>(Right, i))));
            }
            // Each lane holds the maximum of its own positions, so the lanes still have to be
            // compared with each other.
            for (int k = 0; k < System.Numerics.Vector<float>.Count; k++)
            {
                p = Math.Max(p, m[k]);
            }
        }
        for (; i < Length; i++)
        {
            p = Math.Max(p, Math.Max(Math.Abs(Left[i]), Math.Abs(Right[i])));
        }
        return p;
    }

    /// <summary>
    /// Copies a range into a rented buffer, which the caller must Return. Frames past this buffer's
    /// end stay silent: 100 frames from 950 of a 1000-frame buffer give 50 copied and 50 zeros.
    /// </summary>
    public StereoBuffer Slice(int start, int length)
    {
        var b = Rent(length);
        int n = Math.Min(length, Length - start);
        if (n > 0)
        {
            Array.Copy(Left, start, b.Left, 0, n);
            Array.Copy(Right, start, b.Right, 0, n);
        }
        return b;
    }
}
