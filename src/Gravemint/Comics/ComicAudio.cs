using Gravemint.Audio;

namespace Gravemint.Comics;

/// <summary>
/// The sounds a comic asks for: one-shot effects, the ambient loop, the page's music and its crossfades. Played
/// through the game's audio manager; what runs is remembered too, so a scroll back can undo it.
/// </summary>
public class ComicAudio
{
    private string? _music;

    public string? AmbientLoop { get; private set; }

    /// <summary>The music playing now (the audio manager's, when there is one).</summary>
    public string? CurrentMusic
    {
        get => AudioManager.instance?.CurrentMusic ?? _music;
        set => _music = value;
    }

    public virtual void PlayOnce(string clip) => AudioManager.instance?.PlayOneShotEffect(clip, 1f);

    public virtual void StartAmbientLoop(string clip)
    {
        AmbientLoop = clip;
        AudioManager.instance?.StartAmbientLoop(clip);
    }

    public virtual void StopAmbientLoop()
    {
        AmbientLoop = null;
        AudioManager.instance?.StopAmbientLoop();
    }

    /// <summary>The page's own music, from its start, looping (the dark theme with the theme proper as its partner).</summary>
    public virtual void StartPageMusic(string clip, string partner)
    {
        _music = clip;
        AudioManager.instance?.SwitchMusic(clip, partner, loop: true, inheritTimestamp: false);
    }

    /// <summary>Fades from the music playing into <paramref name="clip"/> over <paramref name="seconds"/>.</summary>
    public virtual void Crossfade(string? clip, float seconds)
    {
        _music = clip;
        if (clip is not null && AudioManager.instance is { } audio)
        {
            audio.StartRoutine(audio.CrossfadeRoutine(clip, seconds));
        }
    }
}
