using System.Runtime.CompilerServices;

namespace Gravemint.Synth;

/// <summary>The last steps of every render: loop joins, DC removal, loudness, peak limiting, 16-bit output.</summary>
public static class Mastering
{
    /// <summary>Highest peak a finished clip may reach (-1 dBFS).</summary>
    public const float PeakCeiling = 0.891f;

    /// <summary>
    /// Folds everything after <paramref name="loopFrames"/> back onto the start, so that a render with a
    /// tail (ringing notes, reverb) plays seamlessly when looped: what the tail would have added to the
    /// next pass is added to the start.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static StereoBuffer FoldTail(StereoBuffer buffer, int loopFrames)
    {
        var result = buffer.Slice(0, loopFrames);
        for (int i = loopFrames; i < buffer.Length; i++)
        {
            int k = i % loopFrames;
            result.Left[k] += buffer.Left[i];
            result.Right[k] += buffer.Right[i];
        }
        return result;
    }

    /// <summary>
    /// Joins a steady sound (a hum, a room) into a loop by an equal-power crossfade of the frames after
    /// <paramref name="loopFrames"/> into the start.
    /// </summary>
    /// <summary>
    /// <see cref="FoldTail"/> in the buffer's own arrays (each sum as FoldTail makes it): the result shares them,
    /// so only the result is given back to the pool afterwards.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static StereoBuffer FoldTailInPlace(StereoBuffer buffer, int loopFrames)
    {
        if (buffer.Left.Length < loopFrames || buffer.Right.Length < loopFrames)
        {
            var copy = FoldTail(buffer, loopFrames);
            buffer.Return();
            return copy;
        }
        if (buffer.Length < loopFrames)
        {
            Array.Clear(buffer.Left, buffer.Length, loopFrames - buffer.Length);
            Array.Clear(buffer.Right, buffer.Length, loopFrames - buffer.Length);
        }
        // Every write lands below loopFrames and every read at or above it: nothing is read after it was changed.
        for (int i = loopFrames; i < buffer.Length; i++)
        {
            int k = i % loopFrames;
            buffer.Left[k] += buffer.Left[i];
            buffer.Right[k] += buffer.Right[i];
        }
        return buffer.WithLength(loopFrames);
    }

    public static StereoBuffer CrossfadeLoop(StereoBuffer buffer, int loopFrames)
    {
        int fade = Math.Min(buffer.Length - loopFrames, loopFrames);
        var result = buffer.Slice(0, loopFrames);
        for (int i = 0; i < fade; i++)
        {
            double x = (double)i / fade * Math.PI / 2;
            float fin = (float)Math.Sin(x), fout = (float)Math.Cos(x);
            result.Left[i] = buffer.Left[i] * fin + buffer.Left[loopFrames + i] * fout;
            result.Right[i] = buffer.Right[i] * fin + buffer.Right[loopFrames + i] * fout;
        }
        return result;
    }

    /// <summary>Removes the average (a loop keeps its join) or, for one-shots, blocks DC with a 12 Hz high-pass.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RemoveDc(StereoBuffer buffer, bool loops)
    {
        for (int c = 0; c < 2; c++)
        {
            // The buffer's own length: its arrays may be longer (from the pool).
            var ch = (c == 0 ? buffer.Left : buffer.Right).AsSpan(0, buffer.Length);
            if (loops)
            {
                double mean = 0;
                foreach (float v in ch) mean += v;
                mean /= Math.Max(1, ch.Length);
                for (int i = 0; i < ch.Length; i++) ch[i] -= (float)mean;
            }
            else
            {
                float prevIn = 0, prevOut = 0;
                const float r = 0.99829f; // 12 Hz at 44.1 kHz
                for (int i = 0; i < ch.Length; i++)
                {
                    float x = ch[i];
                    float y = x - prevIn + r * prevOut;
                    prevIn = x;
                    prevOut = y;
                    ch[i] = y;
                }
            }
        }
    }

    /// <summary>
    /// Brings the clip to <paramref name="targetLufs"/> while keeping every peak under <see cref="PeakCeiling"/>:
    /// gain, then a look-ahead limiter where needed, a few rounds until both hold.
    /// </summary>
    public static void Normalise(StereoBuffer buffer, double targetLufs, bool loops, int channels = 2)
    {
        for (int round = 0; round < 10; round++)
        {
            double lufs = Measure(buffer, channels);
            if (double.IsNegativeInfinity(lufs))
            {
                return;
            }
            double diff = targetLufs - lufs;
            if (Math.Abs(diff) > 0.02)
            {
                buffer.Scale((float)SynthMath.DbToGain(diff));
            }
            // Gain is linear: the clip is now on target; only a limited peak can move it again.
            if (buffer.Peak() <= PeakCeiling)
            {
                return;
            }
            Limit(buffer, PeakCeiling * 0.98f, loops);
        }
        if (buffer.Peak() > PeakCeiling)
        {
            Limit(buffer, PeakCeiling * 0.98f, loops);
        }
    }

    /// <summary>Loudness of a buffer as it will be stored: a mono clip is measured on one channel.</summary>
    public static double Measure(StereoBuffer buffer, int channels) =>
        channels == 1 ? Loudness.Integrated([buffer.Left], buffer.Length) : Loudness.Integrated(buffer);

    /// <summary>Offline look-ahead limiter: the gain never lets a sample past <paramref name="ceiling"/> and moves smoothly.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Limit(StereoBuffer buffer, float ceiling, bool circular)
    {
        int n = buffer.Length;
        if (n == 0)
        {
            return;
        }
        int w = (int)(0.004 * SynthMath.SampleRate);
        int pad = circular ? Math.Min(n, 4 * w) : 0;
        int m = n + 2 * pad;
        var need = BufferPool.Rent(m);
        for (int j = 0; j < m; j++)
        {
            int i = ((j - pad) % n + n) % n;
            if (!circular) i = j;
            float p = Math.Max(Math.Abs(buffer.Left[i]), Math.Abs(buffer.Right[i]));
            need[j] = p > ceiling ? ceiling / p : 1f;
        }
        var held = SlidingMin(need, m, w);
        // Release: let the gain recover gently rather than at once.
        float rel = (float)(1 - Math.Exp(-1.0 / (0.06 * SynthMath.SampleRate)));
        float g = 1;
        for (int j = 0; j < m; j++)
        {
            g = Math.Min(held[j], g + (1 - g) * rel);
            held[j] = g;
        }
        // Box average over the hold radius keeps the gain under every requirement it covers.
        var smooth = BufferPool.Rent(m);
        double sum = 0;
        int count = 0;
        int lo = 0, hi = -1;
        for (int j = 0; j < m; j++)
        {
            while (hi < Math.Min(m - 1, j + w)) { hi++; sum += held[hi]; count++; }
            while (lo < j - w) { sum -= held[lo]; lo++; count--; }
            smooth[j] = (float)(sum / count);
        }
        for (int i = 0; i < n; i++)
        {
            float gi = Math.Min(smooth[i + pad], need[i + pad] < 1 ? need[i + pad] : 1);
            buffer.Left[i] *= gi;
            buffer.Right[i] *= gi;
        }
        BufferPool.Return(need);
        BufferPool.Return(smooth);
        BufferPool.Return(held);
    }

    private static float[] SlidingMin(float[] values, int n, int radius)
    {
        var result = BufferPool.Rent(n);
        var deque = System.Buffers.ArrayPool<int>.Shared.Rent(n);
        int head = 0, tail = 0;
        int next = 0;
        for (int i = 0; i < n; i++)
        {
            int right = Math.Min(n - 1, i + radius);
            while (next <= right)
            {
                while (tail > head && values[deque[tail - 1]] >= values[next]) tail--;
                deque[tail++] = next++;
            }
            while (deque[head] < i - radius) head++;
            result[i] = values[deque[head]];
        }
        System.Buffers.ArrayPool<int>.Shared.Return(deque);
        return result;
    }

    /// <summary>Converts to interleaved 16-bit PCM, mono (the average of both sides) or stereo.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static PcmClip ToPcm(StereoBuffer buffer, int channels, bool loops)
    {
        // Every sample is written below.
        var samples = GC.AllocateUninitializedArray<short>(buffer.Length * channels);
        int start = 0;
        if (channels == 2)
        {
            start = ToPcmStereo(buffer, samples);
        }
        for (int i = start; i < buffer.Length; i++)
        {
            if (channels == 1)
            {
                samples[i] = ToShort((buffer.Left[i] + buffer.Right[i]) * 0.5f);
            }
            else
            {
                samples[2 * i] = ToShort(buffer.Left[i]);
                samples[2 * i + 1] = ToShort(buffer.Right[i]);
            }
        }
        return new PcmClip(samples, SynthMath.SampleRate, channels, loops);
    }

    /// <summary>Mono-sums a buffer into both sides (for mono clips measured as they will be stored).</summary>
    /// <summary>
    /// The stereo samples of <see cref="ToPcm"/> a vector at a time, as the scalar loop makes them (widened to double,
    /// rounded half to even, clamped); returns how many frames were done.
    /// </summary>
    private static int ToPcmStereo(StereoBuffer buffer, short[] samples)
    {
        int w = System.Numerics.Vector<double>.Count;
        if (!System.Numerics.Vector.IsHardwareAccelerated || buffer.Length < 2 * w)
        {
            return 0;
        }
        var scale = new System.Numerics.Vector<double>(32767.0);
        var hi = new System.Numerics.Vector<double>(32767.0);
        var lo = new System.Numerics.Vector<double>(-32767.0);
        int n = System.Numerics.Vector<float>.Count;
        int i = 0;
        for (; i <= buffer.Length - n; i += n)
        {
            var l = new System.Numerics.Vector<float>(buffer.Left, i);
            var r = new System.Numerics.Vector<float>(buffer.Right, i);
            System.Numerics.Vector.Widen(l, out var l0, out var l1);
            System.Numerics.Vector.Widen(r, out var r0, out var r1);
            var ls = System.Numerics.Vector.ConvertToInt64(System.Numerics.Vector.Min(hi, System.Numerics.Vector.Max(lo, System.Numerics.Vector.Round(l0 * scale))));
            var rs = System.Numerics.Vector.ConvertToInt64(System.Numerics.Vector.Min(hi, System.Numerics.Vector.Max(lo, System.Numerics.Vector.Round(r0 * scale))));
            int o = 2 * i;
            for (int k = 0; k < w; k++)
            {
                samples[o + 2 * k] = (short)ls[k];
                samples[o + 2 * k + 1] = (short)rs[k];
            }
            ls = System.Numerics.Vector.ConvertToInt64(System.Numerics.Vector.Min(hi, System.Numerics.Vector.Max(lo, System.Numerics.Vector.Round(l1 * scale))));
            rs = System.Numerics.Vector.ConvertToInt64(System.Numerics.Vector.Min(hi, System.Numerics.Vector.Max(lo, System.Numerics.Vector.Round(r1 * scale))));
            o += 2 * w;
            for (int k = 0; k < w; k++)
            {
                samples[o + 2 * k] = (short)ls[k];
                samples[o + 2 * k + 1] = (short)rs[k];
            }
        }
        return i;
    }

    public static void MonoSum(StereoBuffer buffer)
    {
        for (int i = 0; i < buffer.Length; i++)
        {
            float m = (buffer.Left[i] + buffer.Right[i]) * 0.5f;
            buffer.Left[i] = m;
            buffer.Right[i] = m;
        }
    }

    private static short ToShort(float v) => (short)Math.Clamp(Math.Round(v * 32767.0), -32767, 32767);
}
