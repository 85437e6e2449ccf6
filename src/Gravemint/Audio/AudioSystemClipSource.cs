using Gravemint.Platform.Audio;

namespace Gravemint.Audio;

/// <summary>Clips loaded by resource path from the engine's sound folder, each once.</summary>
public sealed class AudioSystemClipSource : IAudioClipSource
{
    private readonly AudioSystem _audio;

    public AudioSystemClipSource(AudioSystem audio) => _audio = audio;

    public AudioClip? GetClip(string name) => string.IsNullOrEmpty(name) ? null : _audio.LoadClip(name);
}
