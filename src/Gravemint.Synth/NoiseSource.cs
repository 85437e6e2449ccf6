/*
 * Turns a seed into a repeatable stream of white or pink samples; both methods advance the same
 * state, so a copy of this struct continues on its own.
 */
namespace Gravemint.Synth;

/// <summary>Seeded white and pink noise (xorshift; pink by a three-pole filter).</summary>
public struct NoiseSource
{
    private ulong _state;
    private float _b0, _b1, _b2;

    public NoiseSource(ulong seed)
    {
        // Xorshift never leaves zero, so the lowest bit is forced on.
        _state = SynthMath.Mix(seed) | 1;
        _b0 = _b1 = _b2 = 0;
    }

    public float White()
    {
        _state ^= _state << 13;
        _state ^= _state >> 7;
        _state ^= _state << 17;
        return (float)((long)(_state >> 11) * (2.0 / (1L << 53)) - 1.0);
    }

    public float Pink()
    {
        float w = White();
        _b0 = 0.99765f * _b0 + w * 0.0990460f;
        _b1 = 0.96300f * _b1 + w * 0.2965164f;
        _b2 = 0.57000f * _b2 + w * 1.0526913f;
        return (_b0 + _b1 + _b2 + w * 0.1848f) * 0.25f;
    }
}
