namespace Gravemint.Synth.Music;

/// <summary>A note placed in time: seconds, MIDI pitch, velocity, gate in seconds; drums carry their patch.</summary>
public readonly record struct NoteEvent(double Time, int Midi, double Velocity, double Gate, string? Patch = null);
