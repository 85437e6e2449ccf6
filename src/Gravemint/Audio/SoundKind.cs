namespace Gravemint.Audio;

public enum SoundKind
{
    /// <summary>A sound effect file (sfx, ui, ambience).</summary>
    Effect,
    /// <summary>One output of a score.</summary>
    Music,
    /// <summary>A spoken digit of the spawn counter.</summary>
    Digit,
}
