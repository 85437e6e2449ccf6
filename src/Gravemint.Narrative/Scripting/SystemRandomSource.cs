/*
 * Adapts Random to IRandomSource; equal seeds repeat the same sequence of draws.
 */
namespace Gravemint.Narrative.Scripting;

/// <summary>Random numbers from <see cref="Random"/>, optionally seeded.</summary>
public sealed class SystemRandomSource : IRandomSource
{
    private readonly Random random;

    public SystemRandomSource() => random = new Random();

    public SystemRandomSource(int seed) => random = new Random(seed);

    /// <summary>
    /// The upper bound is excluded: Next(1, 7) gives 1 to 6.
    /// </summary>
    public int Next(int minInclusive, int maxExclusive) => random.Next(minInclusive, maxExclusive);
}
