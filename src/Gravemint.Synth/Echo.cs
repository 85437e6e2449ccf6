/*
 * Adds decaying repeats to a stereo buffer in place, leaving the dry signal at full level. Each
 * call starts with silent delay lines and fresh filters, so no echo carries over between calls,
 * and repeats past the buffer's end are dropped.
 */
namespace Gravemint.Synth;

/// <summary>A feedback delay with a darkening filter in the loop; ping-pong when asked.</summary>
public sealed class Echo
{
    public Echo(double seconds, double feedback, double wet, bool pingPong = false, double tone = 4000)
    {
        Seconds = Math.Max(0.001, seconds);
        Feedback = Math.Clamp(feedback, 0, 0.95);
        Wet = wet;
        PingPong = pingPong;
        Tone = tone;
    }

    public double Seconds { get; }

    public double Feedback { get; }

    public double Wet { get; }

    public bool PingPong { get; }

    public double Tone { get; }

    public void ProcessInPlace(StereoBuffer buffer)
    {
        int d = (int)(Seconds * SynthMath.SampleRate);
        var dl = new float[d];
        var dr = new float[d];
        var fl = new StateVariableFilter(FilterType.Lowpass, Tone, 0.6);
        var fr = new StateVariableFilter(FilterType.Lowpass, Tone, 0.6);
        float fb = (float)Feedback, wet = (float)Wet;
        for (int i = 0, k = 0; i < buffer.Length; i++)
        {
            float l = buffer.Left[i], r = buffer.Right[i];
            // Slot k holds what was written d samples ago, so read it before overwriting.
            float el = dl[k], er = dr[k];
            if (PingPong)
            {
                // Only the left line takes input, as mono, so repeats alternate: left after d,
                // right after 2d times fb, left after 3d times fb squared.
                dl[k] = fl.Process((l + r) * 0.5f + er * fb);
                dr[k] = fr.Process(el * fb);
            }
            else
            {
                dl[k] = fl.Process(l + el * fb);
                dr[k] = fr.Process(r + er * fb);
            }
            buffer.Left[i] = l + el * wet;
            buffer.Right[i] = r + er * wet;
            k = k + 1 == d ? 0 : k + 1;
        }
    }
}
