using Gravemint.Core;

namespace Gravemint.Audio;

/// <summary>Music by scene and state, effects and voices. The channels and clips come with the building; until then the calls change nothing audible.</summary>
public sealed class AudioManager : ManagerBase
{
    public static AudioManager? instance;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Music is lowered while a dialogue or bubble runs.</summary>
    public void UpdateMusicVolume()
    {
    }

    /// <summary>The bar's theme, carrying on from the current position.</summary>
    public void SwitchMusicToBar()
    {
    }

    public void PlayOneShotEffect(string clip, float volume)
    {
    }

    public void PlayButtonClick()
    {
    }

    /// <summary>Plays a speaker's voice clip; returns its length in seconds, or 0 when there is none.</summary>
    public float PlayVoiceClip(string clipName, Gravemint.Platform.Narrative.NarrativeObject? speaker) => 0f;

    /// <summary>Speaks the reaper's number after a clip of the given length.</summary>
    public void SaySpawnCounter(float afterSeconds)
    {
    }
}
