using Gravemint.Audio;

namespace Gravemint.Comics;

/// <summary>
/// The sounds a comic asks for: one-shot effects, the ambient loop, music crossfades. Forwards to the
/// game's audio manager and remembers what runs, so a scroll back can undo it.
/// </summary>
public class ComicAudio
{
    public string? AmbientLoop { get; private set; }
    public string? CurrentMusic { get; set; }

    public virtual void PlayOnce(string clip) => AudioManager.instance?.PlayOneShotEffect(clip, 1f);

    public virtual void StartAmbientLoop(string clip) => AmbientLoop = clip;

    public virtual void StopAmbientLoop() => AmbientLoop = null;

    public virtual void Crossfade(string? clip, float seconds) => CurrentMusic = clip;
}
