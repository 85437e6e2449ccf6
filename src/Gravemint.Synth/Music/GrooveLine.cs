namespace Gravemint.Synth.Music;

/// <summary>One drum of a groove: a patch and a bar of steps (velocity 0 is a rest).</summary>
public sealed record GrooveLine(string Patch, IReadOnlyList<double> Steps, int Line);
