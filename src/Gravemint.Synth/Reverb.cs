/*
 * Adds room reverberation to a whole stereo signal at once. ProcessInto folds the input down to
 * one mono signal, runs Channel over it twice in parallel, once per side with different delay
 * lengths, and blends the two results into the output by Width. Channel sums its parallel combs,
 * sends that sum through the allpasses in series and scales the result. The settings are fixed at
 * construction and the delay lines live only within one call, so each call starts from silence and
 * a signal fed in blocks would lose its tail at every cut.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Gravemint.Synth;

/// <summary>A stereo room reverb: eight damped comb filters and four allpasses per side.</summary>
public sealed class Reverb
{
    /// <summary>
    /// Delay lengths in samples. Channel takes them in groups of four, so their count must stay a
    /// multiple of four.
    /// </summary>
    private static readonly int[] CombTuning = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllpassTuning = [556, 441, 341, 225];
    /// <summary>
    /// Extra samples on every right-hand delay. Without them both sides would compute the same
    /// signal from the shared mono input, and Width would change nothing.
    /// </summary>
    private const int Spread = 23;

    public Reverb(double roomSize = 0.5, double damping = 0.5, double width = 1)
    {
        // The upper limit of 1 keeps the comb feedback in Channel at 0.98 or less, so the tail
        // dies away instead of growing.
        RoomSize = Math.Clamp(roomSize, 0, 1);
        Damping = Math.Clamp(damping, 0, 1);
        Width = Math.Clamp(width, 0, 1);
    }

    public double RoomSize { get; }

    public double Damping { get; }

    public double Width { get; }

    /// <summary>Roughly how long the tail takes to die away (seconds), for sizing render tails.</summary>
    public double TailSeconds => 1.0 + 5.0 * RoomSize;

    /// <summary>Returns the wet signal only (input is left untouched).</summary>
    public StereoBuffer Process(StereoBuffer input)
    {
        // A new buffer is all zeros, so adding the wet signal at gain 1 leaves just the wet
        // signal.
        var output = new StereoBuffer(input.Length);
        ProcessInto(input, output, 1);
        return output;
    }

    /// <summary>Adds the wet signal of <paramref name="input"/>, times <paramref name="gain"/>, to <paramref name="output"/>.</summary>
    public void ProcessInto(StereoBuffer input, StereoBuffer output, float gain)
    {
        // The shorter buffer sets the span; output frames past it keep their content.
        int n = Math.Min(input.Length, output.Length);
        
        float[] wl = BufferPool.Rent(n), wr = BufferPool.Rent(n), mono = BufferPool.Rent(n);
        try
        {
            // Both sides hear the same mono input.
            var inL = input.Left.AsSpan(0, n);
            var inR = input.Right.AsSpan(0, n);
            var m = mono.AsSpan(0, n);
            int i = 0;
            if (Vector.IsHardwareAccelerated)
            {
                // The input is scaled down because a comb can build up a steady signal by 1 / (1 -
                // feedback), which is 50 times at full room size.
                var k = new Vector<float>(0.015f);
                for (; i <= n - Vector<float>.Count; i += Vector<float>.Count)
                {
                    ((new Vector<float>(inL[i..]) + new Vector<float>(inR[i..])) * k).CopyTo(m[i..]);
                }
            }
            for (; i < n; i++)
            {
                m[i] = (inL[i] + inR[i]) * 0.015f;
            }
            // The left side runs on a pool thread while this thread does the right. They share
            // only the mono input, which both just read; each writes its own array.
            var left = Task.Run(() => Channel(mono, wl, 0, n));
            Channel(mono, wr, Spread, n);
            // The mix below reads wl, so the left side has to be finished first.
            left.Wait();
            // Mix the two sides for width.
            float w1 = (float)(Width / 2 + 0.5) * gain, w2 = (float)((1 - Width) / 2) * gain;
            // The weights add up to gain: width 1 gives 1 and 0 (sides kept apart), 0.5 gives 0.75
            // and 0.25, and 0 gives 0.5 and 0.5, the same signal on both sides.
            for (i = 0; i < n; i++)
            {
                float l = wl[i], r = wr[i];
                output.Left[i] += l * w1 + r * w2;
                output.Right[i] += r * w1 + l * w2;
            }
        }
        finally
        {
            BufferPool.Return(wl);
            BufferPool.Return(wr);
            BufferPool.Return(mono);
        }
    }

    /// <summary>
    /// Renders one side into the first n samples of outp, overwriting what was there. The raw
    /// pointers have no bounds checks, so input and outp must each hold at least n samples.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private unsafe void Channel(float[] input, float[] outp, int spread, int n)
    {
        // Ranges from 0.7 to 0.98; a room size of 0.5 gives 0.84.
        float feedback = (float)(RoomSize * 0.28 + 0.7);
        // The two factors sum to 1, so the one-pole low-pass in each comb passes a steady level
        // unchanged and only dulls the highs; feedback alone sets how slowly the tail decays.
        float damp1 = (float)(Damping * 0.4), damp2 = 1 - damp1;
        // Four times the longest comb is room enough for either group of four: with a spread of 23
        // that is 6560 samples, and the second group needs 6179. The allpasses reuse the same
        // memory one at a time.
        int longest = CombTuning.Max() * 4 + 4 * spread;
        var line = BufferPool.Rent(longest);
        try
        {
            fixed (float* pin = input, pout = outp, pbuf = line)
            {
                // The combs add to the output, so it has to start at zero.
                new Span<float>(pout, n).Clear();
                // The combs run four at a time over the whole signal: four delay lines hot in cache, four feedback
                // chains side by side (each comb's one-pole recursion is what limits the speed), and every sample
                // adds the four outputs in the same order as one comb after another would.
                for (int c = 0; c < CombTuning.Length; c += 4)
                {
                    int l0 = CombTuning[c] + spread, l1 = CombTuning[c + 1] + spread, l2 = CombTuning[c + 2] + spread, l3 = CombTuning[c + 3] + spread;
                    // The four delay lines lie back to back in the one buffer, which is cleared
                    // for each group so that nothing of the previous group is heard.
                    float* b0 = pbuf, b1 = b0 + l0, b2 = b1 + l1, b3 = b2 + l2;
                    new Span<float>(pbuf, l0 + l1 + l2 + l3).Clear();
                    int k0 = 0, k1 = 0, k2 = 0, k3 = 0;
                    float s0 = 0, s1 = 0, s2 = 0, s3 = 0;
                    for (int i = 0; i < n;)
                    {
                        // A run ends where the first of the four lines wraps, so the inner loop
                        // needs no wrap test. With lengths 1116, 1188, 1277 and 1356 the first run
                        // is 1116 samples and the second 72.
                        int run = Math.Min(Math.Min(l0 - k0, l1 - k1), Math.Min(l2 - k2, l3 - k3));
                        run = Math.Min(run, n - i);
                        float* x = pin + i, o = pout + i, q0 = b0 + k0, q1 = b1 + k1, q2 = b2 + k2, q3 = b3 + k3;
                        for (int j = 0; j < run; j++)
                        {
                            // Each slot is read before it is overwritten, so v0 to v3 are the
                            // values stored one full delay length ago.
                            float v0 = q0[j], v1 = q1[j], v2 = q2[j], v3 = q3[j];
                            float xj = x[j];
                            s0 = v0 * damp2 + s0 * damp1;
                            s1 = v1 * damp2 + s1 * damp1;
                            s2 = v2 * damp2 + s2 * damp1;
                            s3 = v3 * damp2 + s3 * damp1;
                            q0[j] = xj + s0 * feedback;
                            q1[j] = xj + s1 * feedback;
                            q2[j] = xj + s2 * feedback;
                            q3[j] = xj + s3 * feedback;
                            o[j] = o[j] + v0 + v1 + v2 + v3;
                        }
                        i += run;
                        k0 = (k0 + run) % l0;
                        k1 = (k1 + run) % l1;
                        k2 = (k2 + run) % l2;
                        k3 = (k3 + run) % l3;
                    }
                }
                foreach (int tuning in AllpassTuning)
                {
                    // Each allpass works in place on the output of the one before it.
                    int len = tuning + spread;
                    new Span<float>(pbuf, len).Clear();
                    int k = 0;
                    for (int i = 0; i < n;)
                    {
                        int run = Math.Min(len - k, n - i);
                        float* b = pbuf + k, o = pout + i;
                        int j = 0;
                        // Within a run no sample reads what another wrote: a vector at a time, exactly as one by one.
                        if (Vector.IsHardwareAccelerated)
                        {
                            var half = new Vector<float>(0.5f);
                            for (; j <= run - Vector<float>.Count; j += Vector<float>.Count)
                            {
                                var v = Unsafe.ReadUnaligned<Vector<float>>(b + j);
                                var x = Unsafe.ReadUnaligned<Vector<float>>(o + j);
                                Unsafe.WriteUnaligned(b + j, x + v * half);
                                Unsafe.WriteUnaligned(o + j, v - x);
                            }
                        }
                        for (; j < run; j++)
                        {
                            // The slot gets the input plus half the delayed value, and the output
                            // is the delayed value minus the input.
                            float v = b[j];
                            float x = o[j];
                            b[j] = x + v * 0.5f;
                            o[j] = v - x;
                        }
                        i += run;
                        k += run;
                        if (k == len)
                        {
                            k = 0;
                        }
                    }
                }
                int t = 0;
                if (Vector.IsHardwareAccelerated)
                {
                    var three = new Vector<float>(3f);
                    for (; t <= n - Vector<float>.Count; t += Vector<float>.Count)
                    {
                        Unsafe.WriteUnaligned(pout + t, Unsafe.ReadUnaligned<Vector<float>>(pout + t) * three);
                    }
                }
                for (; t < n; t++)
                {
                    pout[t] *= 3f;
                }
            }
        }
        finally
        {
            BufferPool.Return(line);
        }
    }
}
