/*
 * Synthesises one note by running each layer of a patch on its own and adding the results into the
 * caller's buffer. RenderNote gives each layer its seed and gain; RenderLayer renders the
 * envelopes into pooled arrays, then makes one sample at a time: oscillator, filter, drive,
 * amplitude, pan. PolyBlep smooths the jumps of the saw and pulse waves. No state is kept between
 * calls, so notes can be rendered in parallel as long as each thread has its own destination.
 */
using System.Buffers;

namespace Gravemint.Platform.Synth;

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
        // Layers get different seeds, so their noise and starting phases differ while the note as
        // a whole stays repeatable.
        for (int i = 0; i < patch.Layers.Count; i++)
        {
            RenderLayer(patch.Layers[i], patch, frequency, velocity, gate, seed + (ulong)i * 7919, dest, offset, gain * (float)patch.Gain, pan);
        }
    }

    private static void RenderLayer(Layer layer, Patch patch, double frequency, double velocity, double gate, ulong seed,
        StereoBuffer dest, int offset, float gain, double pan)
    {
        int start = offset + (int)Math.Round(layer.Delay * SynthMath.SampleRate);
        // The delay eats into the held time: a gate of 0.5 s with a delay of 0.2 s leaves 0.3 s.
        // MaxSeconds counts from the note's start, so the delay comes off it too.
        double layerGate = Math.Max(0, gate - layer.Delay);
        double seconds = Math.Min(layer.Amp.Length(layerGate), patch.MaxSeconds - layer.Delay);
        int length = Math.Min((int)(seconds * SynthMath.SampleRate), dest.Length - start);
        if (length <= 0)
        {
            return;
        }
        // A negative start means the layer began before the buffer. Those frames are still
        // computed, only not written, so phase, noise and filter state are right at frame 0.
        int skip = Math.Max(0, -start);

        var pool = ArrayPool<float>.Shared;
        // Rented arrays may be longer than asked and hold old values, so the envelopes are
        // rendered into slices of exactly length frames.
        float[] amp = pool.Rent(length);
        float[]? pitch = layer.Pitch != null ? pool.Rent(length) : null;
        float[]? fm = layer.FmIndex != null && layer.FmRatio > 0 ? pool.Rent(length) : null;
        float[]? cut = layer.CutoffEnvelope != null ? pool.Rent(length) : null;
        float[]? pluck = null;
        try
        {
            layer.Amp.Render(amp.AsSpan(0, length), layerGate);
            layer.Pitch?.Render(pitch.AsSpan(0, length), layerGate);
            if (fm != null)
            {
                layer.FmIndex!.Render(fm.AsSpan(0, length), layerGate);
            }
            layer.CutoffEnvelope?.Render(cut.AsSpan(0, length), layerGate);

            // A fixed frequency ignores both the note and Ratio, but detune still applies; 1200
            // cents doubles the pitch.
            double baseFreq = (layer.FixedFrequency ?? frequency * layer.Ratio) * Math.Pow(2, layer.DetuneCents / 1200);
            // VelocitySense blends between a constant level (0) and one proportional to velocity
            // (1): sense 0.5 at velocity 0.6 gives 0.5 + 0.3 = 0.8.
            double level = gain * layer.Gain * (1 - layer.VelocitySense + layer.VelocitySense * Math.Clamp(velocity, 0, 1.5));
            var (pl, pr) = SynthMath.Pan(Math.Clamp(pan + layer.Pan, -1, 1));
            float gl = (float)(level * pl), gr = (float)(level * pr);

            var noise = new NoiseSource(seed);
            double phase = SynthMath.Unit(seed, 1), modPhase = 0;
            var filter = new StateVariableFilter(layer.Filter, layer.Cutoff, layer.Resonance);
            double keyTrack = layer.KeyTrack != 0 ? Math.Pow(frequency / 261.63, layer.KeyTrack) : 1;
            double cutoff = layer.Cutoff * keyTrack;
            // Cents to a frequency fraction by the linear form ln 2 / 1200, close enough for small
            // depths: 50 cents gives 0.0289, against an exact 0.0293.
            double vibK = layer.VibratoCents * 0.000577623;
            double tremDepth = layer.TremoloDepth;
            double drive = layer.Drive;
            // Scales the tanh curve so that an input of 1 still comes out as 1: drive 1 divides by
            // tanh(2), about 0.964.
            float driveNorm = drive > 0 ? (float)(1 / Math.Tanh(1 + drive)) : 1;

            // Karplus-Strong string: a delay line of one period, excited by noise.
            int plen = 0, pidx = 0;
            float damp = 0;
            if (layer.Wave == Waveform.Pluck)
            {
                // One period in whole samples. The 20 Hz floor bounds the line's size, and two
                // samples are the least that the averaging of neighbours needs.
                plen = Math.Max(2, (int)Math.Round(SynthMath.SampleRate / Math.Max(20, baseFreq)));
                pluck = pool.Rent(plen);
                float lp = 0;
                // More damping means a duller excitation: 0 passes the white noise unchanged, 1
                // smooths it with a coefficient of 0.2.
                float bright = (float)(1 - 0.8 * layer.Damping);
                for (int i = 0; i < plen; i++)
                {
                    lp += (noise.White() - lp) * bright;
                    pluck[i] = lp;
                }
                damp = (float)(0.5 * Math.Clamp(layer.Damping, 0, 1));
            }

            float[] left = dest.Left, right = dest.Right;
            for (int i = 0; i < length; i++)
            {
                double t = i * Dt;
                double f = baseFreq;
                if (pitch != null)
                {
                    f *= pitch[i];
                }
                if (vibK != 0)
                {
                    double fade = Math.Clamp((t - layer.VibratoDelay) / 0.3, 0, 1);
                    f *= 1 + vibK * fade * SynthMath.Sine(t * layer.VibratoRate);
                }
                double inc = f * Dt;
                float v;
                switch (layer.Wave)
                {
                    case Waveform.Sine:
                        if (fm != null)
                        {
                            // Phases count in cycles, so 0.159155 (1 / 2π) converts the modulation
                            // index from radians.
                            v = SynthMath.Sine(phase + fm[i] * 0.159155 * SynthMath.Sine(modPhase));
                            modPhase += inc * layer.FmRatio;
                        }
                        else
                        {
                            v = SynthMath.Sine(phase);
                        }
                        break;
                    case Waveform.Triangle:
                        v = (float)(1 - 4 * Math.Abs(phase - 0.5));
                        break;
                    case Waveform.Saw:
                        v = (float)(2 * phase - 1 - PolyBlep(phase, inc));
                        break;
                    case Waveform.Square:
                    case Waveform.Pulse:
                    {
                        double w = layer.Wave == Waveform.Square ? 0.5 : Math.Clamp(layer.Width, 0.02, 0.98);
                        double s = phase < w ? 1 : -1;
                        // The wave has two jumps to smooth: up at phase 0 and down at w. Shifting
                        // the phase by w, wrapped into 0 to 1, puts the second jump at zero for
                        // the same helper.
                        s += PolyBlep(phase, inc);
                        double p2 = phase - w;
                        if (p2 < 0)
                        {
                            p2 += 1;
                        }
                        s -= PolyBlep(p2, inc);
                        v = (float)s;
                        break;
                    }
                    case Waveform.Noise:
                        v = noise.White();
                        break;
                    case Waveform.Pink:
                        v = noise.Pink();
                        break;
                    case Waveform.Pluck:
                    {
                        float a = pluck![pidx];
                        int nidx = pidx + 1 == plen ? 0 : pidx + 1;
                        float b = pluck[nidx];
                        // Each pass replaces a sample with a blend of itself and its neighbour, so
                        // high frequencies die first; at full damping the two weigh equally. The
                        // factor 0.9985 makes the whole string decay.
                        pluck[pidx] = (a * (1 - damp) + b * damp) * 0.9985f;
                        pidx = nidx;
                        v = a;
                        break;
                    }
                    default:
                        v = 0;
                        break;
                }
                phase += inc;
                if (phase >= 1)
                {
                    phase -= Math.Floor(phase);
                }

                if (layer.Filter != FilterType.None)
                {
                    // The filter is retuned every 32 frames to save work; frame 0 is included, so
                    // the envelope applies from the first sample.
                    if (cut != null && (i & 31) == 0)
                    {
                        filter.Set(cutoff * cut[i], layer.Resonance);
                    }
                    v = filter.Process(v);
                }
                if (drive > 0)
                {
                    // Drive comes before the amplitude envelope and velocity, so the amount of
                    // distortion does not change as the note fades.
                    v = (float)Math.Tanh(v * (1 + drive)) * driveNorm;
                }
                float a2 = amp[i];
                if (tremDepth != 0)
                {
                    a2 *= (float)(1 - tremDepth * (0.5 + 0.5 * SynthMath.Sine(t * layer.TremoloRate)));
                }
                if (i < skip)
                {
                    continue;
                }
                v *= a2;
                // Adds rather than assigns, since layers and overlapping notes share the buffer.
                left[start + i] += v * gl;
                right[start + i] += v * gr;
            }
        }
        finally
        {
            pool.Return(amp);
            if (pitch != null) pool.Return(pitch);
            if (fm != null) pool.Return(fm);
            if (cut != null) pool.Return(cut);
            if (pluck != null) pool.Return(pluck);
        }
    }

    /// <summary>
    /// Correction for a jump at phase 0, nonzero only within one step dt on either side, where it
    /// runs up to +1 before the jump and from -1 after it. For a saw with dt 0.01 at phase 0.005 it
    /// returns -0.25, lifting the sample from -0.99 to -0.74.
    /// </summary>
    private static double PolyBlep(double t, double dt)
    {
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
