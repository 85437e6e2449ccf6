/*
 * Selects the oscillator PatchRenderer runs; Square is Pulse at half width.
 */
namespace Gravemint.Platform.Synth;

public enum Waveform
{
    Sine,
    Triangle,
    Saw,
    Square,
    Pulse,
    Noise,
    Pink,
    /// <summary>Plucked string (Karplus-Strong).</summary>
    Pluck,
}
