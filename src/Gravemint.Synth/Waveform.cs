namespace Gravemint.Synth;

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
    /// <summary>A sum of harmonics (the layer's partials) read from a table: organs, pads.</summary>
    Additive,
}
