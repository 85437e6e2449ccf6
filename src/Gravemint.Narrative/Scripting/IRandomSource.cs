namespace Gravemint.Narrative.Scripting;

/// <summary>The random numbers scripts draw (<c>random(min, max)</c>); tests inject a fixed sequence.</summary>
public interface IRandomSource
{
    /// <summary>A uniform integer from <paramref name="minInclusive"/> up to <paramref name="maxExclusive"/>, exclusive.</summary>
    int Next(int minInclusive, int maxExclusive);
}
