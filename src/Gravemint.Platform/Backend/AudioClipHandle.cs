namespace Gravemint.Platform.Backend;

/// <summary>A loaded sound owned by the audio backend; Id 0 is "no clip". <see cref="LengthSeconds"/> is its duration.</summary>
public readonly record struct AudioClipHandle(int Id, float LengthSeconds)
{
    public static readonly AudioClipHandle None = default;
    public bool IsValid => Id != 0;
}
