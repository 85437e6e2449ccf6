using Gravemint.Platform.Audio;

namespace Gravemint.Audio;

/// <summary>Where the audio manager gets its clips: by the sound's name, and voice clips by resource path.</summary>
public interface IAudioClipSource
{
    /// <summary>The clip of that name; null when there is no such sound.</summary>
    AudioClip? GetClip(string name);
}
