namespace Gravemint.Audio;

/// <summary>One named clip of the catalogue and where it comes from.</summary>
public sealed record SoundEntry(string Name, SoundCategory Category, SoundKind Kind, string SourceFile)
{
    /// <summary>For digits: the voice, the digit and whether it rises (<c>ClipsUp</c>) or falls (<c>ClipsDown</c>).</summary>
    public string? Voice { get; init; }

    public int Digit { get; init; }

    public bool Rising { get; init; }

    /// <summary>Not needed soon after start-up: <see cref="SoundLibrary.Prepare"/> leaves it to <see cref="SoundLibrary.PrepareDeferred"/>.</summary>
    public bool Deferred { get; init; }
}
