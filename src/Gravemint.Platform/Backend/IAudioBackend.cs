namespace Gravemint.Platform.Backend;

/// <summary>
/// Sound output. When <see cref="IsDeviceAvailable"/> is false every call still succeeds and returns
/// consistent handles (clips keep their length), but nothing is heard; the engine logs one warning and keeps
/// play positions itself. A voice plays one clip at a time; starting another clip on it replaces the first.
/// </summary>
public interface IAudioBackend
{
    bool IsDeviceAvailable { get; }

    /// <summary>A clip from 32-bit float PCM samples in [-1, 1], interleaved by channel (1 or 2 channels).</summary>
    AudioClipHandle CreateClip(ReadOnlySpan<float> samples, int channels, int sampleRate);

    /// <summary>A clip from a sound file (WAV; OGG and MP3 when the backend can decode them); None when unreadable.</summary>
    AudioClipHandle LoadClip(string path);

    void DestroyClip(AudioClipHandle clip);

    VoiceHandle CreateVoice();
    void DestroyVoice(VoiceHandle voice);

    /// <summary>Starts <paramref name="clip"/> from its beginning on the voice, once or looping.</summary>
    void Play(VoiceHandle voice, AudioClipHandle clip, bool loop);
    void Stop(VoiceHandle voice);
    void Pause(VoiceHandle voice);
    void Resume(VoiceHandle voice);
    bool IsPlaying(VoiceHandle voice);

    /// <summary>Linear gain in [0, 1]; mute is volume 0 kept by the engine.</summary>
    void SetVolume(VoiceHandle voice, float volume);

    /// <summary>Playback rate: 1 is normal, 2 an octave up.</summary>
    void SetPitch(VoiceHandle voice, float pitch);

    /// <summary>Position in the playing clip, seconds.</summary>
    float GetTime(VoiceHandle voice);
    void SetTime(VoiceHandle voice, float seconds);

    /// <summary>Called once per frame (streams refill their buffers here).</summary>
    void Update();
}
