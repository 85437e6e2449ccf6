/*
 * Keeps sound code running without a device by handing out numbered handles and ignoring playback
 * calls. Clips and voices are numbered by separate counters, the only state held here. The two
 * clip methods work out a duration, one from the sample count and the other through the WAV header
 * reader. Playback queries return constants, so a caller can't learn from them what it started.
 */
namespace Gravemint.Platform.Backend;

/// <summary>No sound device: clips and voices exist (clips keep their length so play positions can be
/// tracked by the engine), nothing is heard.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    /// <summary>
    /// Starts at 1 because id 0 means "no clip"; the voice counter follows the same rule.
    /// </summary>
    private int _nextClip = 1;
    private int _nextVoice = 1;

    public bool IsDeviceAvailable => false;

    public AudioClipHandle CreateClip(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        if (channels is < 1 or > 2 || sampleRate <= 0)
        {
            throw new ArgumentException($"CreateClip: {channels} channel(s) at {sampleRate} Hz is not playable; use 1 or 2 channels and a positive rate.");
        }
        // Samples are interleaved, so dividing by channels gives the samples per channel: 88200
        // samples in 2 channels at 44100 Hz last 1 second. The float cast keeps fractions of a
        // second.
        return new AudioClipHandle(_nextClip++, samples.Length / (float)channels / sampleRate);
    }

    public AudioClipHandle LoadClip(string path)
    {
        if (!File.Exists(path))
        {
            return AudioClipHandle.None;
        }
        // An existing file that isn't WAV still gets a valid handle, with length 0.
        return new AudioClipHandle(_nextClip++, WavLength(path));
    }

    public void DestroyClip(AudioClipHandle clip)
    {
    }

    public VoiceHandle CreateVoice() => new(_nextVoice++);
    public void DestroyVoice(VoiceHandle voice)
    {
    }

    public void Play(VoiceHandle voice, AudioClipHandle clip, bool loop)
    {
    }

    public void Stop(VoiceHandle voice)
    {
    }

    public void Pause(VoiceHandle voice)
    {
    }

    public void Resume(VoiceHandle voice)
    {
    }

    public bool IsPlaying(VoiceHandle voice) => false;
    public void SetVolume(VoiceHandle voice, float volume)
    {
    }

    public void SetPitch(VoiceHandle voice, float pitch)
    {
    }

    public float GetTime(VoiceHandle voice) => 0f;
    public void SetTime(VoiceHandle voice, float seconds)
    {
    }

    public void Update()
    {
    }

    /// <summary>Duration of a RIFF/WAVE file from its header; 0 when the file is not a WAV file.</summary>
    internal static float WavLength(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            using var r = new BinaryReader(f);
            if (f.Length < 12 || r.ReadUInt32() != 0x46464952 /* RIFF */)
            {
                return 0f;
            }
            r.ReadUInt32();
            if (r.ReadUInt32() != 0x45564157 /* WAVE */)
            {
                return 0f;
            }
            int byteRate = 0;
            while (f.Position + 8 <= f.Length)
            {
                uint id = r.ReadUInt32();
                uint size = r.ReadUInt32();
                if (id == 0x20746D66 /* fmt  */ && size >= 16)
                {
                    r.ReadUInt16();
                    r.ReadUInt16();
                    r.ReadUInt32();
                    // Average bytes per second, reached after skipping the format tag, channel
                    // count and sample rate.
                    byteRate = r.ReadInt32();
                    f.Position += size - 12;
                }
                else if (id == 0x61746164 /* data */)
                {
                    // With 176400 bytes per second, 352800 data bytes give 2 seconds. A data chunk
                    // met before the format chunk gives 0.
                    return byteRate > 0 ? size / (float)byteRate : 0f;
                }
                else
                {
                    // RIFF chunks are padded to an even length, so a size of 5 skips 6 bytes.
                    f.Position += size + (size & 1);
                }
            }
        }
        catch (IOException)
        {
        }
        return 0f;
    }
}
