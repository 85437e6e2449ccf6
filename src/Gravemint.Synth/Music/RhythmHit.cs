namespace Gravemint.Synth.Music;

/// <summary>One hit of a comping rhythm: onset and length in beats, velocity, and which voice (-1 all).</summary>
public readonly record struct RhythmHit(double Onset, double Length, double Velocity, int Voice);
