namespace Gravemint.Synth.Voice;

public enum Intonation
{
    /// <summary>From the punctuation: falls at a full stop, rises at a question mark.</summary>
    Auto,
    Rising,
    Falling,
}
