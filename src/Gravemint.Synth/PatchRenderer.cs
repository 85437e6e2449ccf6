/*
 * Synthesises one note and adds it to what the stereo buffer already holds. RenderNote calls
 * RenderLayer for each layer, which fixes the timing, level and oscillator state once and then
 * works through the note in blocks of 32 samples. In each block the envelopes are advanced, the
 * oscillator fills a small buffer, filter and drive reshape it, and the result is scaled by the
 * amplitude envelope and mixed in. Oscillator, filter and envelope state carries over from block
 * to block, so blocks must run in order and none may be left out.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Gravemint.Synth;

/// <summary>Renders one note of a patch into a stereo buffer.</summary>
public static class PatchRenderer
{
    private const double Dt = 1.0 / SynthMath.SampleRate;

    /// <summary>
    /// Adds a note to <paramref name="dest"/> starting at frame <paramref name="offset"/>.
    /// <paramref name="gate"/> is how long the key is held (seconds); <paramref name="seed"/> makes noise repeatable.
    /// </summary>
    public static void RenderNote(Patch patch, double frequency, double velocity, double gate, ulong seed,
        StereoBuffer dest, int offset, float gain = 1, double pan = 0)
    {
        for (int i = 0; i < patch.Layers.Count; i++)
        {
            // Each layer gets its own seed, so two noise layers in a patch do not play identical
            // samples. Layer 0 uses the seed itself and layer 1 uses seed + 7919.
            RenderLayer(patch.Layers[i], patch, frequency, velocity, gate, seed + (ulong)i * 7919, dest, offset, gain * (float)patch.Gain, pan);
        }
    }

    // Compiled fully optimised at once: a first start runs it for seconds, most of them in slower tiers otherwise.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RenderLayer(Layer layer, Patch patch, double frequency, double velocity, double gate, ulong seed,
        StereoBuffer dest, int offset, float gain, double pan)
    {
        int start = offset + (int)Math.Round(layer.Delay * SynthMath.SampleRate);
        // The gate counts from the note's start, so a delayed layer is held for less: gate 0.5 s
        // and delay 0.2 s leave 0.3 s. A layer that starts after the key is up gets 0.
        double layerGate = Math.Max(0, gate - layer.Delay);
        // The patch's limit also counts from the note's start: with a maximum of 12 s, a layer
        // delayed by 2 s may last 10 s.
        double seconds = Math.Min(layer.Amp.Length(layerGate), patch.MaxSeconds - layer.Delay);
        int length = Math.Min((int)(seconds * SynthMath.SampleRate), dest.Length - start);
        // Reached when the layer would start at or past the buffer's end, or when its delay uses
        // up the patch's whole length.
        if (length <= 0)
        {
            return;
        }
        // A negative start means the note began before the buffer. Those samples are still
        // computed, so oscillators and envelopes arrive in the right state, but they are not
        // mixed.
        int skip = Math.Max(0, -start);

        
        bool hasPitch = layer.Pitch != null;
        bool hasFm = layer.FmIndex != null && layer.FmRatio > 0;
        bool hasCut = layer.CutoffEnvelope != null;
        // The envelopes are rendered a block at a time beside the oscillator: no array as long as the note.
        var ampBlocks = new EnvelopeBlocks(layer.Amp, layerGate);
        // The default values are placeholders; Next is called on these three only when the
        // matching flag is set.
        var pitchBlocks = hasPitch ? new EnvelopeBlocks(layer.Pitch!, layerGate) : default;
        var fmBlocks = hasFm ? new EnvelopeBlocks(layer.FmIndex!, layerGate) : default;
        var cutBlocks = hasCut ? new EnvelopeBlocks(layer.CutoffEnvelope!, layerGate) : default;
        // Declared outside the try so that the finally block can give the buffer back.
        float[]? pluck = null;
        try
        {
            // A note cut short (by the patch's longest note, the buffer's end, or an envelope that ends
            // above zero) fades out over 3 ms instead of stopping with a click.
            int fadeLen = Math.Min(length, 132);
            // When the last sample is already near silence, int.MaxValue puts the fade beyond
            // every block and the fade loop never runs.
            int fadeFrom = EnvelopeBlocks.SampleAt(layer.Amp, length - 1, layerGate) > 1e-4f ? length - fadeLen : int.MaxValue;

            // A fixed frequency replaces both the played note and the ratio, but detune still
            // applies; 1200 cents double the frequency.
            double baseFreq = (layer.FixedFrequency ?? frequency * layer.Ratio) * Math.Pow(2, layer.DetuneCents / 1200);
            // Blends between ignoring velocity (sense 0) and following it fully (sense 1). Sense
            // 0.5 with velocity 0.6 gives 0.5 + 0.3 = 0.8.
            double level = gain * layer.Gain * (1 - layer.VelocitySense + layer.VelocitySense * Math.Clamp(velocity, 0, 1.5));
            var (pl, pr) = SynthMath.Pan(Math.Clamp(pan + layer.Pan, -1, 1));
            float gl = (float)(level * pl), gr = (float)(level * pr);

            var noise = new NoiseSource(seed);
            double phase = SynthMath.Unit(seed, 1), modPhase = 0;
            var filter = new StateVariableFilter(layer.Filter, layer.Cutoff, layer.Resonance);
            double keyTrack = layer.KeyTrack != 0 ? Math.Pow(frequency / 261.63, layer.KeyTrack) : 1;
            double cutoff = layer.Cutoff * keyTrack;
            // Turns cents into a fraction of the frequency: 10 cents become about 0.0058, a swing
            // of 0.58 percent either way.
            double vibK = layer.VibratoCents * 0.000577623;
            double tremDepth = layer.TremoloDepth;
            double drive = layer.Drive;
            // Scales the tanh curve so that an input of 1 still comes out as 1. With drive 1,
            // tanh(2) is about 0.964 and the factor about 1.037.
            float driveNorm = drive > 0 ? (float)(1 / Math.Tanh(1 + drive)) : 1;

            // Karplus-Strong string: a delay line of one period, excited by noise.
            int plen = 0, pidx = 0;
            float damp = 0;
            if (layer.Wave == Waveform.Pluck)
            {
                // The line's length sets the pitch: at 44100 samples a second, 441 Hz needs 100
                // cells. The floor of 20 Hz bounds the length, and two cells are the least that
                // have a neighbour to blend with.
                plen = Math.Max(2, (int)Math.Round(SynthMath.SampleRate / Math.Max(20, baseFreq)));
                pluck = BufferPool.Rent(plen);
                float lp = 0;
                // Damping 0 leaves the noise unfiltered, while damping 1 gives 0.2, a smoother and
                // darker burst.
                float bright = (float)(1 - 0.8 * layer.Damping);
                for (int i = 0; i < plen; i++)
                {
                    lp += (noise.White() - lp) * bright;
                    pluck[i] = lp;
                }
                damp = (float)(0.5 * Math.Clamp(layer.Damping, 0, 1));
            }

            float[] left = dest.Left, right = dest.Right;
            var wave = layer.Wave;
            var filterType = layer.Filter;
            double resonance = layer.Resonance, fmRatio = layer.FmRatio, vibRate = layer.VibratoRate, vibDelay = layer.VibratoDelay, tremRate = layer.TremoloRate;
            double pw = wave == Waveform.Square ? 0.5 : Math.Clamp(layer.Width, 0.02, 0.98);
            const int block = 32;
            // No real frequency equals -1, so the first block always computes the rotation.
            double rotFreq = -1, rotCos = 1, rotSin = 0;
            double rotX = SynthMath.SineUnit(phase + 0.25 >= 1 ? phase - 0.75 : phase + 0.25), rotY = SynthMath.SineUnit(phase);
            // These are allocated once, before the loop, because stack memory is released only
            // when the method returns.
            Span<float> osc = stackalloc float[block];
            Span<float> ampB = stackalloc float[block];
            Span<float> pitchB = stackalloc float[block];
            Span<float> fmB = stackalloc float[block];
            Span<float> cutB = stackalloc float[block];
            for (int b0 = 0; b0 < length; b0 += block)
            {
                int n = Math.Min(block, length - b0);
                ampBlocks.Next(ampB[..n]);
                for (int j = Math.Max(0, fadeFrom - b0); j < n; j++)
                {
                    // The ramp ends exactly at zero: with a fade of 132 samples it starts at
                    // 131/132, and the note's last sample is multiplied by 0.
                    ampB[j] *= (float)(length - 1 - (b0 + j)) / fadeLen;
                }
                if (hasPitch)
                {
                    pitchBlocks.Next(pitchB[..n]);
                }
                if (hasFm)
                {
                    fmBlocks.Next(fmB[..n]);
                }
                if (hasCut)
                {
                    cutBlocks.Next(cutB[..n]);
                }
                // Slow modulations (vibrato, tremolo, filter sweeps) are worked out once per block of 32.
                double t = b0 * Dt;
                double vibMul = 1;
                if (vibK != 0)
                {
                    // Vibrato grows from nothing to full depth over 0.3 s once its delay has
                    // passed; with a delay of 0.2 s it is at half depth at 0.35 s.
                    double fade = Math.Clamp((t - vibDelay) / 0.3, 0, 1);
                    vibMul = 1 + vibK * fade * SynthMath.Sine(t * vibRate);
                }
                // Tremolo only lowers the level, between 1 and 1 - depth. Depth 0.3 at the sine's
                // zero crossing gives 0.85.
                float tremMul = tremDepth != 0 ? (float)(1 - tremDepth * (0.5 + 0.5 * SynthMath.Sine(t * tremRate))) : 1f;
                double f0 = baseFreq * vibMul;
                switch (wave)
                {
                    // The sine cases are tried in order, so this one takes only steady or vibrato
                    // tones. It keeps its position in rotX and rotY and leaves phase alone.
                    case Waveform.Sine when !hasFm && !hasPitch:
                    {
                        // A rotating phasor: a steady sine with four multiplies a sample.
                        if (f0 != rotFreq)
                        {
                            // Without vibrato this runs once for the note; with it, whenever a
                            // block's frequency differs from the last.
                            double w = f0 * Dt;
                            rotCos = SynthMath.SineUnit(w + 0.25 >= 1 ? w - 0.75 : w + 0.25);
                            rotSin = SynthMath.SineUnit(w);
                            rotFreq = f0;
                        }
                        double c = rotCos, sn = rotSin, x = rotX, y = rotY;
                        for (int j = 0; j < n; j++)
                        {
                            osc[j] = (float)y;
                            double nx = x * c - y * sn;
                            y = x * sn + y * c;
                            x = nx;
                        }
                        // Keep the phasor on the unit circle.
                        double k = (3 - (x * x + y * y)) * 0.5;
                        // Rounding slowly changes the radius. For a squared radius of 1.0002, k is
                        // 0.9999, which pulls it back to almost 1 without a square root.
                        rotX = x * k;
                        rotY = y * k;
                        break;
                    }
                    case Waveform.Sine when !hasFm:
                        for (int j = 0; j < n; j++)
                        {
                            double inc = f0 * pitchB[j] * Dt;
                            osc[j] = SynthMath.SineUnit(phase);
                            phase += inc;
                            if (phase >= 1) phase -= Math.Floor(phase);
                        }
                        break;
                    case Waveform.Sine:
                        for (int j = 0; j < n; j++)
                        {
                            double inc = (hasPitch ? f0 * pitchB[j] : f0) * Dt;
                            // The modulator shifts the phase by up to index * 0.159155 of a cycle.
                            // The sum can leave the range 0 to 1, hence Sine here and SineUnit for
                            // the wrapped phases.
                            osc[j] = SynthMath.Sine(phase + fmB[j] * 0.159155 * SynthMath.SineUnit(modPhase));
                            modPhase += inc * fmRatio;
                            if (modPhase >= 1) modPhase -= Math.Floor(modPhase);
                            phase += inc;
                            if (phase >= 1) phase -= 1;
                        }
                        break;
                    case Waveform.Triangle:
                        for (int j = 0; j < n; j++)
                        {
                            double inc = (hasPitch ? f0 * pitchB[j] : f0) * Dt;
                            osc[j] = (float)(1 - 4 * Math.Abs(phase - 0.5));
                            phase += inc;
                            if (phase >= 1) phase -= Math.Floor(phase);
                        }
                        break;
                    case Waveform.Saw:
                        for (int j = 0; j < n; j++)
                        {
                            double inc = (hasPitch ? f0 * pitchB[j] : f0) * Dt;
                            osc[j] = (float)(2 * phase - 1 - PolyBlep(phase, inc));
                            phase += inc;
                            if (phase >= 1) phase -= Math.Floor(phase);
                        }
                        break;
                    case Waveform.Square:
                    case Waveform.Pulse:
                        for (int j = 0; j < n; j++)
                        {
                            double inc = (hasPitch ? f0 * pitchB[j] : f0) * Dt;
                            double sq = phase < pw ? 1 : -1;
                            sq += PolyBlep(phase, inc);
                            // p2 is the distance past the falling edge, wrapped to stay positive:
                            // width 0.25 and phase 0.1 give 0.85. The rising edge at 0 and the
                            // falling edge at pw are smoothed separately, with opposite signs.
                            double p2 = phase - pw;
                            if (p2 < 0) p2 += 1;
                            sq -= PolyBlep(p2, inc);
                            osc[j] = (float)sq;
                            phase += inc;
                            if (phase >= 1) phase -= Math.Floor(phase);
                        }
                        break;
                    case Waveform.Additive:
                    {
                        var table = layer.Table!;
                        for (int j = 0; j < n; j++)
                        {
                            double inc = (hasPitch ? f0 * pitchB[j] : f0) * Dt;
                            osc[j] = SynthMath.TableUnit(table, phase);
                            phase += inc;
                            if (phase >= 1) phase -= Math.Floor(phase);
                        }
                        break;
                    }
                    case Waveform.Noise:
                        for (int j = 0; j < n; j++) osc[j] = noise.White();
                        break;
                    case Waveform.Pink:
                        for (int j = 0; j < n; j++) osc[j] = noise.Pink();
                        break;
                    case Waveform.Pluck:
                        for (int j = 0; j < n; j++)
                        {
                            float a = pluck![pidx];
                            int nidx = pidx + 1 == plen ? 0 : pidx + 1;
                            // Each pass blends a cell with its neighbour and loses a little level,
                            // so the string dulls and dies away. With damp 0.25, the cell becomes
                            // (0.75 * a + 0.25 * next) * 0.9985.
                            pluck[pidx] = (a * (1 - damp) + pluck[nidx] * damp) * 0.9985f;
                            pidx = nidx;
                            osc[j] = a;
                        }
                        break;
                }
                if (filterType != FilterType.None)
                {
                    if (hasCut)
                    {
                        // Only the envelope's value at the block's first sample is used, so the
                        // cutoff moves in steps of 32 samples.
                        filter.Set(cutoff * cutB[0], resonance);
                    }
                    for (int j = 0; j < n; j++) osc[j] = filter.Process(osc[j]);
                }
                // Drive comes before the amplitude envelope and the velocity gain, so a quiet note
                // is distorted as much as a loud one.
                if (drive > 0)
                {
                    for (int j = 0; j < n; j++) osc[j] = (float)Math.Tanh(osc[j] * (1 + drive)) * driveNorm;
                }
                // With start at -100, the first three blocks mix nothing, and the block at 96
                // begins at its sample 4, which lands on buffer frame 0.
                int from = Math.Max(0, skip - b0);
                if (from < n)
                {
                    var l = left.AsSpan(start + b0 + from, n - from);
                    var r = right.AsSpan(start + b0 + from, n - from);
                    var a = ampB[from..n];
                    var o = osc[from..n];
                    float kl = gl * tremMul, kr = gr * tremMul;
                    int j = 0;
                    if (Vector.IsHardwareAccelerated && o.Length >= Vector<float>.Count)
                    {
                        // The same sums a lane at a time: the result is bit for bit the scalar loop's.
                        var vkl = new Vector<float>(kl);
                        var vkr = new Vector<float>(kr);
                        for (; j <= o.Length - Vector<float>.Count; j += Vector<float>.Count)
                        {
                            var v = new Vector<float>(o[j..]) * new Vector<float>(a[j..]);
                            (new Vector<float>(l[j..]) + v * vkl).CopyTo(l[j..]);
                            (new Vector<float>(r[j..]) + v * vkr).CopyTo(r[j..]);
                        }
                    }
                    // Takes the samples left after the last full vector, or all of them when no
                    // vector pass ran.
                    for (; j < o.Length; j++)
                    {
                        float v = o[j] * a[j];
                        l[j] += v * kl;
                        r[j] += v * kr;
                    }
                }
            }
        }
        finally
        {
            if (pluck != null) BufferPool.Return(pluck);
        }
    }

    /// <summary>
    /// Correction that rounds off a jump at phase 0 over one sample on either side. It runs from 0
    /// to 1 just before the wrap and from -1 back to 0 just after. For the saw at phase 0 this
    /// gives -1 - (-1) = 0, the middle of the jump. Elsewhere it is 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double PolyBlep(double t, double dt)
    {
        // A step of zero has no width to smooth over and would divide by zero below.
        if (dt <= 0)
        {
            return 0;
        }
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }
}
