using Gravemint.Platform.Backend;
using Gravemint.Platform.Logging;

namespace Gravemint.Platform.Audio;

/// <summary>
/// Clips by resource path (loaded once, relative paths resolved against <see cref="ResourceRoot"/>) and
/// named channels. Without a sound device everything works silently; one warning says so.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private static readonly string[] Extensions = ["", ".wav", ".ogg", ".mp3"];
    private readonly Log _log;
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioChannel> _channels = new(StringComparer.Ordinal);
    private float _master = 1f;
    private bool _warned;

    internal AudioSystem(IAudioBackend backend, Log log)
    {
        Backend = backend;
        _log = log;
    }

    internal IAudioBackend Backend { get; }

    public bool IsDeviceAvailable => Backend.IsDeviceAvailable;

    /// <summary>Folder that relative clip paths start from (the install's sound folder).</summary>
    public string ResourceRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets", "sound");

    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
            foreach (var c in _channels.Values)
            {
                c.Refresh();
            }
        }
    }

    /// <summary>The channel of that name, made on first use.</summary>
    public AudioChannel Channel(string name)
    {
        if (!_channels.TryGetValue(name, out var c))
        {
            WarnOnce();
            c = new AudioChannel(this, Backend.CreateVoice(), name);
            _channels[name] = c;
        }
        return c;
    }

    /// <summary>
    /// The clip at a resource path ("Audio/Boss/Hello", extension optional), loaded once; null with a logged
    /// warning when no such file can be read. Paths that climb out of the resource folder are refused.
    /// </summary>
    public AudioClip? LoadClip(string path)
    {
        if (_clips.TryGetValue(path, out var clip))
        {
            return clip;
        }
        clip = null;
        string root = Path.GetFullPath(ResourceRoot);
        string full = Path.GetFullPath(Path.Combine(root, path));
        bool inside = Path.IsPathRooted(path) || full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        if (!inside)
        {
            _log.Warning($"Audio: the clip path '{path}' leaves the sound folder; refused.");
        }
        else
        {
            foreach (var ext in Extensions)
            {
                if (File.Exists(full + ext))
                {
                    var h = Backend.LoadClip(full + ext);
                    if (h.IsValid)
                    {
                        clip = new AudioClip(path, h);
                    }
                    break;
                }
            }
            if (clip == null && Backend.IsDeviceAvailable)
            {
                // Without a device nothing is heard anyway; the one "no sound device" warning says so.
                _log.Warning($"Audio: no readable clip at '{path}' under {root}.");
            }
        }
        _clips[path] = clip;
        return clip;
    }

    /// <summary>A clip made from samples in memory (synthesised sounds).</summary>
    public AudioClip CreateClip(string name, ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        if (_clips.TryGetValue(name, out var old) && old != null)
        {
            Backend.DestroyClip(old.Handle);
        }
        var clip = new AudioClip(name, Backend.CreateClip(samples, channels, sampleRate));
        _clips[name] = clip;
        return clip;
    }

    private void WarnOnce()
    {
        if (!_warned && !Backend.IsDeviceAvailable)
        {
            _warned = true;
            _log.Warning("Audio: no sound device; the game runs silently.");
        }
    }

    internal void Update(float dt)
    {
        Backend.Update();
        foreach (var c in _channels.Values)
        {
            c.Tick(dt);
        }
    }

    public void Dispose()
    {
        foreach (var c in _channels.Values)
        {
            c.Stop();
            Backend.DestroyVoice(c.Voice);
        }
        foreach (var clip in _clips.Values.Reverse())
        {
            if (clip != null)
            {
                Backend.DestroyClip(clip.Handle);
            }
        }
        _clips.Clear();
        _channels.Clear();
    }
}
