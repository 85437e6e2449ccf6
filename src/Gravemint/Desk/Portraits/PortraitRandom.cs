namespace Gravemint.Desk.Portraits;

/// <summary>
/// SplitMix64: a small, fixed generator, so that a person's face depends only on our own code and data and not
/// on the runtime's random number generator, which may change between versions.
/// </summary>
public struct PortraitRandom
{
    private ulong _state;

    public PortraitRandom(ulong seed)
    {
        _state = seed;
    }

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A float in [0, 1).</summary>
    public float NextFloat() => (NextULong() >> 40) / (float)(1UL << 24);

    /// <summary>An integer in [0, count).</summary>
    public int Next(int count) => count <= 1 ? 0 : (int)(NextULong() % (ulong)count);

    public bool Chance(float probability) => NextFloat() < probability;

    /// <summary>Mixes several values into one seed (order matters).</summary>
    public static ulong Seed(ulong a, ulong b)
    {
        var r = new PortraitRandom(a ^ (b * 0xD6E8FEB86659FD93UL));
        return r.NextULong();
    }
}
