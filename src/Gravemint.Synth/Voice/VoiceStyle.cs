namespace Gravemint.Synth.Voice;

public enum VoiceStyle
{
    /// <summary>Babbled speech: voiced vowels, hissed and popped consonants.</summary>
    Speech,
    /// <summary>Every syllable becomes a little meow.</summary>
    Meow,
    /// <summary>Breath only, no voiced tone.</summary>
    Whisper,
}
