/*
 * Ties a path or name to the backend's handle for a sound, which also supplies the clip's length.
 */
using Gravemint.Platform.Backend;

namespace Gravemint.Platform.Audio;

/// <summary>A loaded sound, by its resource path.</summary>
public sealed class AudioClip
{
    internal AudioClip(string path, AudioClipHandle handle)
    {
        Path = path;
        Handle = handle;
    }

    public string Path { get; }
    public AudioClipHandle Handle { get; }
    public float Length => Handle.LengthSeconds;
}
