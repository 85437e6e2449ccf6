/*
 * Filters one sample at a time: Set turns cutoff and q into coefficients, and Process advances two
 * stored integrator states and picks the output for the chosen type.
 */
namespace Gravemint.Synth;

public enum FilterType
{
    None,
    Lowpass,
    Highpass,
    Bandpass,
    Notch,
}

/// <summary>Trapezoidal state-variable filter: stable under fast cutoff changes.</summary>
public struct StateVariableFilter
{
    /// <summary>
    /// The first two carry the signal's history between samples. A copy of the struct carries on
    /// separately, so keep calling Process on the same variable.
    /// </summary>
    private double _ic1, _ic2, _a1, _a2, _a3, _k;
    private readonly FilterType _type;

    public StateVariableFilter(FilterType type, double cutoff, double q)
    {
        _type = type;
        _ic1 = _ic2 = 0;
        _a1 = _a2 = _a3 = _k = 0;
        Set(cutoff, q);
    }

    public void Set(double cutoff, double q)
    {
        // Staying below half the sample rate keeps the tangent finite and positive. Set leaves the
        // history alone, so it may be called mid-signal.
        double fc = Math.Clamp(cutoff, 10, SynthMath.SampleRate * 0.45);
        double g = Math.Tan(Math.PI * fc / SynthMath.SampleRate);
        _k = 1.0 / Math.Max(0.05, q);
        _a1 = 1.0 / (1.0 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public float Process(float input)
    {
        double v3 = input - _ic2;
        double v1 = _a1 * _ic1 + _a2 * v3;
        double v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        return _type switch
        {
            FilterType.Lowpass => (float)v2,
            FilterType.Highpass => (float)(input - _k * v1 - v2),
            FilterType.Bandpass => (float)(v1 * _k),
            FilterType.Notch => (float)(input - _k * v1),
            _ => input,
        };
    }
}
