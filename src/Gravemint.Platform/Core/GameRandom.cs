using System.Numerics;

namespace Gravemint.Platform.Core;

/// <summary>
/// Seedable random numbers (xoshiro128** over a SplitMix64-expanded seed): the same seed gives the same
/// sequence on every machine and .NET version, which <c>System.Random</c> does not promise.
/// </summary>
public sealed class GameRandom
{
    private uint _s0, _s1, _s2, _s3;

    public GameRandom(int? seed = null) => Reseed(seed ?? Environment.TickCount ^ (int)DateTime.UtcNow.Ticks);

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        ulong x = (ulong)(uint)seed;
        _s0 = (uint)SplitMix(ref x);
        _s1 = (uint)SplitMix(ref x);
        _s2 = (uint)SplitMix(ref x);
        _s3 = (uint)SplitMix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0)
        {
            _s0 = 1;
        }
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Next 32 random bits.</summary>
    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>A uniform integer in [min, max). Returns min when max &lt;= min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }
        ulong span = (ulong)((long)max - min);
        // Lemire's multiply-shift with rejection: no modulo bias.
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = (uint)((0x1_0000_0000UL - span) % span);
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return (int)((long)min + (long)(m >> 32));
    }

    /// <summary>A uniform float in [0, 1).</summary>
    public float Value() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>A uniform float in [min, max] (inclusive ends, as callers of ranges of floats expect).</summary>
    public float Range(float min, float max) => min + (max - min) * Value();

    public bool Chance(float probability) => Value() < probability;
}
