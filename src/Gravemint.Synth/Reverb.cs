using System.Runtime.CompilerServices;

namespace Gravemint.Synth;

/// <summary>A stereo room reverb: eight damped comb filters and four allpasses per side.</summary>
public sealed class Reverb
{
    private static readonly int[] CombTuning = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllpassTuning = [556, 441, 341, 225];
    private const int Spread = 23;

    public Reverb(double roomSize = 0.5, double damping = 0.5, double width = 1)
    {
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
        var output = new StereoBuffer(input.Length);
        ProcessInto(input, output, 1);
        return output;
    }

    /// <summary>Adds the wet signal of <paramref name="input"/>, times <paramref name="gain"/>, to <paramref name="output"/>.</summary>
    public void ProcessInto(StereoBuffer input, StereoBuffer output, float gain)
    {
        int n = Math.Min(input.Length, output.Length);
        
        float[] wl = BufferPool.Rent(n), wr = BufferPool.Rent(n);
        try
        {
            var left = Task.Run(() => Channel(input.Left, input.Right, wl, 0, n));
            Channel(input.Left, input.Right, wr, Spread, n);
            left.Wait();
            // Mix the two sides for width.
            float w1 = (float)(Width / 2 + 0.5) * gain, w2 = (float)((1 - Width) / 2) * gain;
            for (int i = 0; i < n; i++)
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
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Channel(float[] inL, float[] inR, float[] outp, int spread, int n)
    {
        float feedback = (float)(RoomSize * 0.28 + 0.7);
        float damp1 = (float)(Damping * 0.4), damp2 = 1 - damp1;
        var input = BufferPool.Rent(n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                input[i] = (inL[i] + inR[i]) * 0.015f;
            }
            Array.Clear(outp, 0, n);
            // Each comb runs over the whole signal in turn: one small delay line hot in cache at a time.
            foreach (int tuning in CombTuning)
            {
                var buf = new float[tuning + spread];
                int k = 0, len = buf.Length;
                float store = 0;
                for (int i = 0; i < n; i++)
                {
                    float o = buf[k];
                    store = o * damp2 + store * damp1;
                    buf[k] = input[i] + store * feedback;
                    if (++k == len) k = 0;
                    outp[i] += o;
                }
            }
            foreach (int tuning in AllpassTuning)
            {
                var buf = new float[tuning + spread];
                int k = 0, len = buf.Length;
                for (int i = 0; i < n; i++)
                {
                    float b = buf[k];
                    float x = outp[i];
                    buf[k] = x + b * 0.5f;
                    outp[i] = b - x;
                    if (++k == len) k = 0;
                }
            }
            for (int i = 0; i < n; i++)
            {
                outp[i] *= 3f;
            }
        }
        finally
        {
            BufferPool.Return(input);
        }
    }
}
