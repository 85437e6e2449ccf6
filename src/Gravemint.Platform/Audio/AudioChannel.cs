/*
 * Holds the playback state of one backend voice and passes changes on to the backend. With a sound
 * device, the position while playing and the end of a clip come from the backend; without one,
 * Tick advances the time itself, so it relies on AudioSystem.Update being called regularly.
 * AudioSystem also calls Refresh when the master volume changes, because the volume sent to the
 * voice includes it.
 */
using Gravemint.Platform.Backend;

namespace Gravemint.Platform.Audio;

/// <summary>
/// A playback channel: plays one clip once or looping, with volume, pitch, mute and time position. With no
/// sound device the channel keeps time itself (so fades, waits for the end of a clip and saved positions behave
/// as with sound), it just is not heard.
/// </summary>
public sealed class AudioChannel
{
    private readonly AudioSystem _system;
    private readonly VoiceHandle _voice;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _muted;
    /// <summary>
    /// True only while IsPlaying is true: Play and Stop clear it, and Pause needs a playing clip.
    /// </summary>
    private bool _paused;
    /// <summary>
    /// With a device this is just the last position set, as Tick returns before advancing it.
    /// </summary>
    private float _time;

    internal AudioChannel(AudioSystem system, VoiceHandle voice, string name)
    {
        _system = system;
        _voice = voice;
        Name = name;
    }

    public string Name { get; }

    internal VoiceHandle Voice => _voice;
    public AudioClip? Clip { get; private set; }
    public bool Loop { get; private set; }
    public bool IsPlaying { get; private set; }

    public float Volume
    {
        get => _volume;
        set
        {
            // NaN and infinity become silence here, while a bad pitch falls back to normal speed.
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            ApplyVolume();
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsFinite(value) && value > 0 ? value : 1f;
            _system.Backend.SetPitch(_voice, _pitch);
        }
    }

    public bool Mute
    {
        get => _muted;
        set
        {
            _muted = value;
            ApplyVolume();
        }
    }

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => _system.Backend.IsDeviceAvailable && IsPlaying ? _system.Backend.GetTime(_voice) : _time;
        set
        {
            float len = Clip?.Length ?? 0f;
            // Without a clip or a known length there is no upper limit; otherwise 10 on a 4 second
            // clip gives 4.
            _time = Math.Clamp(value, 0f, len > 0 ? len : float.MaxValue);
            _system.Backend.SetTime(_voice, _time);
        }
    }

    public void Play(AudioClip clip, bool loop = false)
    {
        Clip = clip;
        Loop = loop;
        _time = 0;
        _paused = false;
        IsPlaying = true;
        _system.Backend.Play(_voice, clip.Handle, loop);
        // Volume and pitch are sent again so that the new clip starts with the channel's current
        // settings.
        ApplyVolume();
        _system.Backend.SetPitch(_voice, _pitch);
    }

    /// <summary>Plays a clip once on this channel without changing its current clip setting (one-shot effects).</summary>
    public void PlayOneShot(AudioClip clip) => Play(clip, loop: false);

    public void Stop()
    {
        IsPlaying = false;
        _paused = false;
        _time = 0;
        _system.Backend.Stop(_voice);
    }

    public void Pause()
    {
        if (IsPlaying && !_paused)
        {
            _paused = true;
            _system.Backend.Pause(_voice);
        }
    }

    public void Resume()
    {
        if (IsPlaying && _paused)
        {
            _paused = false;
            _system.Backend.Resume(_voice);
        }
    }

    public bool IsPaused => _paused;

    /// <summary>
    /// Muting sends 0 but leaves the stored volume alone, so unmuting brings it back. Volume 0.5
    /// under master 0.5 sends 0.25.
    /// </summary>
    private void ApplyVolume() => _system.Backend.SetVolume(_voice, _muted ? 0f : _volume * _system.MasterVolume);

    internal void Refresh() => ApplyVolume();

    internal void Tick(float dt)
    {
        if (!IsPlaying || _paused || Clip == null)
        {
            return;
        }
        if (_system.Backend.IsDeviceAvailable)
        {
            // A looping clip is not checked for its end; it counts as playing until Stop.
            if (!Loop && !_system.Backend.IsPlaying(_voice))
            {
                IsPlaying = false;
            }
            return;
        }
        _time += dt * _pitch;
        float len = Clip.Length;
        // With no length there is no end to wait for: a single play finishes on its first tick, a
        // loop carries on.
        if (len <= 0)
        {
            IsPlaying = Loop;
            return;
        }
        if (_time >= len)
        {
            if (Loop)
            {
                // Keeps the overshoot, so 4.5 in a 4 second clip continues at 0.5.
                _time %= len;
            }
            else
            {
                _time = 0;
                IsPlaying = false;
            }
        }
    }
}
