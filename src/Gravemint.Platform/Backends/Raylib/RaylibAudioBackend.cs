/*
 * Keeps two tables under integer ids: clips, which own blocks of native memory, and voices, which
 * hold at most one open stream over a clip's bytes. CreateClip and LoadClip both end in AddClip,
 * Play opens a stream for a voice, and Update has to be called regularly to feed the streams and
 * drop finished ones. Streams read the clip's memory while they play, so a stream is released
 * before its clip's block is freed. The tables have no locking, so calls must not overlap across
 * threads.
 */
using System.Runtime.InteropServices;
using Gravemint.Platform.Backend;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Gravemint.Platform.Backends.Raylib;

/// <summary>
/// Sound through the native audio device. Every clip is kept as an encoded file image in native memory (PCM
/// buffers are wrapped as WAV); a voice plays it as a stream of its own, which gives seeking, a play position and
/// looping for short effects and long music alike, and lets several voices play one clip at once.
/// Without a device (no sound card, as on build machines) the backend says so through
/// <see cref="IsDeviceAvailable"/>, reports the one warning through the sink given at creation, and behaves like
/// the silent backend while clips still get their true lengths.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private sealed class Clip
    {
        /// <summary>
        /// Owned by this clip: allocated in AddClip, freed in DestroyClip or Dispose.
        /// </summary>
        public required byte* Data;
        public required int Size;
        public required string Extension;
        public float Length;
    }

    private sealed class Voice
    {
        public Music Music;
        /// <summary>
        /// True only from a successful load in Play until ReleaseMusic; it guards the native calls,
        /// because Music is a blank struct the rest of the time.
        /// </summary>
        public bool HasMusic;
        public int ClipId;
        public bool Looping;
        public bool Paused;
        /// <summary>
        /// Volume and Pitch outlive the stream: they can be set while nothing plays, and Play
        /// applies them to the next one.
        /// </summary>
        public float Volume = 1f;
        public float Pitch = 1f;
    }

    private readonly Dictionary<int, Clip> _clips = new();
    private readonly Dictionary<int, Voice> _voices = new();
    /// <summary>
    /// Ids count up from 1 and are not handed out again after a destroy, so a stale handle or
    /// ClipId cannot match a newer clip. Zero stays free to mean "no clip" in Voice.ClipId.
    /// </summary>
    private int _nextClip = 1;
    private int _nextVoice = 1;

    /// <param name="warning">Receives the one line said when there is no sound device.</param>
    public RaylibAudioBackend(Action<string>? warning = null)
    {
        // The native sound layers print pages of probing noise on a machine without a sound card; keep them
        // quiet and say it once ourselves.
        var level = TraceLogLevel.Warning;
        RL.SetTraceLogLevel(TraceLogLevel.None);
        // On Linux this redirects standard error for the whole process while the device opens. Run
        // needs a result, hence the dummy 0.
        NativeQuiet.Run(() =>
        {
            RL.InitAudioDevice();
            return 0;
        });
        RL.SetTraceLogLevel(level);
        IsDeviceAvailable = RL.IsAudioDeviceReady();
        if (!IsDeviceAvailable)
        {
            warning?.Invoke("Audio: no sound device could be opened; the game runs silently.");
        }
    }

    public bool IsDeviceAvailable { get; }

    public AudioClipHandle CreateClip(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        if (channels is < 1 or > 2 || sampleRate <= 0)
        {
            throw new ArgumentException($"CreateClip: {channels} channel(s) at {sampleRate} Hz is not playable; use 1 or 2 channels and a positive rate.");
        }
        byte[] wav = WavWriter.Encode16(samples, channels, sampleRate);
        // Samples are counted across channels: 88200 floats in stereo at 44100 Hz are 44100 per
        // channel, so 1 second.
        float length = samples.Length / (float)channels / sampleRate;
        return AddClip(wav, ".wav", length);
    }

    public AudioClipHandle LoadClip(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return AudioClipHandle.None;
        }
        string extension = Path.GetExtension(path).ToLowerInvariant();
        // The extension, not the content, picks the native decoder, and it is lower-cased first so
        // that ".OGG" passes too.
        if (extension is not (".wav" or ".ogg" or ".mp3" or ".flac" or ".qoa"))
        {
            return AudioClipHandle.None;
        }
        float length = MeasureLength(bytes, extension);
        if (length < 0f)
        {
            return AudioClipHandle.None;
        }
        return AddClip(bytes, extension, length);
    }

    private AudioClipHandle AddClip(byte[] bytes, string extension, float length)
    {
        // Native memory is not moved by the garbage collector, so streams can keep this pointer
        // after the call that opened them, with no pinning.
        byte* data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(data, bytes.Length));
        int id = _nextClip++;
        _clips[id] = new Clip { Data = data, Size = bytes.Length, Extension = extension, Length = length };
        return new AudioClipHandle(id, length);
    }

    /// <summary>Duration in seconds by decoding the file; −1 when it cannot be decoded.</summary>
    private static float MeasureLength(byte[] bytes, string extension)
    {
        Wave wave;
        // The native side reads the extension as a C string, and GetBytes adds no terminator,
        // hence the explicit "\0".
        fixed (byte* data = bytes)
        fixed (byte* ext = System.Text.Encoding.ASCII.GetBytes(extension + "\0"))
        {
            wave = RL.LoadWaveFromMemory((sbyte*)ext, data, bytes.Length);
        }
        if (wave.Data == null || wave.SampleRate == 0)
        {
            return -1f;
        }
        float length = wave.SampleCount / (float)wave.SampleRate; // frames per channel
        RL.UnloadWave(wave);
        return length;
    }

    public void DestroyClip(AudioClipHandle clip)
    {
        if (!_clips.Remove(clip.Id, out var c))
        {
            return;
        }
        // Every stream over this clip must close before the block is freed below, or the next
        // Update would read freed memory.
        foreach (var voice in _voices.Values)
        {
            if (voice.ClipId == clip.Id)
            {
                ReleaseMusic(voice);
            }
        }
        NativeMemory.Free(c.Data);
    }

    public VoiceHandle CreateVoice()
    {
        int id = _nextVoice++;
        _voices[id] = new Voice();
        return new VoiceHandle(id);
    }

    public void DestroyVoice(VoiceHandle voice)
    {
        if (_voices.Remove(voice.Id, out var v))
        {
            ReleaseMusic(v);
        }
    }

    public void Play(VoiceHandle voice, AudioClipHandle clip, bool loop)
    {
        // An unknown voice or clip returns before anything is released, so whatever the voice was
        // playing goes on.
        if (!_voices.TryGetValue(voice.Id, out var v) || !_clips.TryGetValue(clip.Id, out var c))
        {
            return;
        }
        ReleaseMusic(v);
        v.ClipId = clip.Id;
        v.Looping = loop;
        v.Paused = false;
        if (!IsDeviceAvailable)
        {
            return;
        }
        fixed (byte* ext = System.Text.Encoding.ASCII.GetBytes(c.Extension + "\0"))
        {
            v.Music = RL.LoadMusicStreamFromMemory((sbyte*)ext, c.Data, c.Size);
        }
        if (!RL.IsMusicValid(v.Music))
        {
            v.Music = default;
            return;
        }
        v.HasMusic = true;
        // Music is a struct in a field, so this changes the stored copy, which later native calls
        // receive by value.
        v.Music.Looping = loop;
        RL.SetMusicVolume(v.Music, v.Volume);
        RL.SetMusicPitch(v.Music, v.Pitch);
        RL.PlayMusicStream(v.Music);
    }

    public void Stop(VoiceHandle voice)
    {
        if (_voices.TryGetValue(voice.Id, out var v))
        {
            ReleaseMusic(v);
            v.ClipId = 0;
        }
    }

    public void Pause(VoiceHandle voice)
    {
        if (_voices.TryGetValue(voice.Id, out var v) && v.HasMusic)
        {
            RL.PauseMusicStream(v.Music);
            v.Paused = true;
        }
    }

    public void Resume(VoiceHandle voice)
    {
        if (_voices.TryGetValue(voice.Id, out var v) && v.HasMusic && v.Paused)
        {
            RL.ResumeMusicStream(v.Music);
            v.Paused = false;
        }
    }

    public bool IsPlaying(VoiceHandle voice) =>
        _voices.TryGetValue(voice.Id, out var v) && v.HasMusic && RL.IsMusicStreamPlaying(v.Music);

    public void SetVolume(VoiceHandle voice, float volume)
    {
        if (_voices.TryGetValue(voice.Id, out var v))
        {
            // Stored even without a stream; 1.4 becomes 1.
            v.Volume = Math.Clamp(volume, 0f, 1f);
            if (v.HasMusic)
            {
                RL.SetMusicVolume(v.Music, v.Volume);
            }
        }
    }

    public void SetPitch(VoiceHandle voice, float pitch)
    {
        if (_voices.TryGetValue(voice.Id, out var v))
        {
            v.Pitch = Math.Clamp(pitch, 0.05f, 8f);
            if (v.HasMusic)
            {
                RL.SetMusicPitch(v.Music, v.Pitch);
            }
        }
    }

    public float GetTime(VoiceHandle voice) =>
        _voices.TryGetValue(voice.Id, out var v) && v.HasMusic ? RL.GetMusicTimePlayed(v.Music) : 0f;

    public void SetTime(VoiceHandle voice, float seconds)
    {
        if (_voices.TryGetValue(voice.Id, out var v) && v.HasMusic && _clips.TryGetValue(v.ClipId, out var c))
        {
            // Seeks stop 1 ms before the end: 10 s into a 3 s clip gives 2.999. The inner Max
            // keeps the upper bound from going below zero on tiny clips, where Clamp would throw.
            RL.SeekMusicStream(v.Music, Math.Clamp(seconds, 0f, Math.Max(0f, c.Length - 0.001f)));
        }
    }

    public void Update()
    {
        foreach (var v in _voices.Values)
        {
            if (!v.HasMusic)
            {
                continue;
            }
            RL.UpdateMusicStream(v.Music);
            // A paused stream also reports that it is not playing, so without the Paused test a
            // pause would lose the stream and Resume would do nothing.
            if (!v.Looping && !v.Paused && !RL.IsMusicStreamPlaying(v.Music))
            {
                ReleaseMusic(v); // a one-shot that ended frees its stream
            }
        }
    }

    /// <summary>
    /// Harmless to repeat. ClipId, Looping, Volume and Pitch stay as they were; Stop clears ClipId
    /// itself.
    /// </summary>
    private static void ReleaseMusic(Voice v)
    {
        if (v.HasMusic)
        {
            RL.StopMusicStream(v.Music);
            RL.UnloadMusicStream(v.Music);
            v.Music = default;
            v.HasMusic = false;
        }
    }

    public void Dispose()
    {
        // The order matters: streams first, then the clip memory they read, and the device last.
        foreach (var v in _voices.Values)
        {
            ReleaseMusic(v);
        }
        _voices.Clear();
        foreach (var c in _clips.Values)
        {
            NativeMemory.Free(c.Data);
        }
        _clips.Clear();
        if (IsDeviceAvailable)
        {
            RL.CloseAudioDevice();
        }
    }
}
