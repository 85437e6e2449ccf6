namespace Gravemint.Platform.Backend;

/// <summary>One playback channel of the audio backend; Id 0 is "no voice".</summary>
public readonly record struct VoiceHandle(int Id)
{
    public static readonly VoiceHandle None = default;
    public bool IsValid => Id != 0;
}
