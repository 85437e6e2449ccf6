using System.Numerics;
using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.State;

namespace Gravemint.Gadgets;

/// <summary>
/// The radio from the shop chooses the desk's music: each click tunes to the next station (the usual tune,
/// swing, chill, then off, then the usual tune again). The station is kept for good, across days and runs.
/// Its dial needle points at the station and its dial glows while it plays.
/// </summary>
public sealed class Radio : DeskItem, Interactable, Ownable
{
    public const string OwnedVariable = "inventory.radio";

    public static Radio? instance;

    public string ClipInteract = "";

    /// <summary>Clicks since the daily analytics report last read them.</summary>
    public int TimesClicked;

    /// <summary>The dial's needle, placed at <see cref="NeedlePositions"/> of the station.</summary>
    public Node? Needle;
    public readonly Vector3[] NeedlePositions = new Vector3[(int)EDesktopMusic.None + 1];

    /// <summary>The lit dial, shown while a station plays.</summary>
    public SpriteRenderer? DialGlow;

    /// <summary>Notes rising while a station plays (may be null).</summary>
    public ParticleSystem? ParticleNotes;

    private EDesktopMusic _shown = (EDesktopMusic)(-1);

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public static EDesktopMusic Next(EDesktopMusic station) => station switch
    {
        EDesktopMusic.Normal => EDesktopMusic.Swing,
        EDesktopMusic.Swing => EDesktopMusic.Chill,
        EDesktopMusic.Chill => EDesktopMusic.None,
        _ => EDesktopMusic.Normal,
    };

    public void Interact()
    {
        TimesClicked++;
        AudioManager.instance?.PlayOneShotEffect(ClipInteract, 1f);
        if (SaveManager.GetCurrentCarryoverPlayerState() is { } carry)
        {
            carry.CurrentDesktopMusic = Next(carry.CurrentDesktopMusic);
        }
        AudioManager.instance?.UpdateDesktopMusic();
        SaveManager.instance?.MarkSavegameDirty();
        ShowStation();
    }

    protected override void OnUpdate()
    {
        StandardUpdate();
        ShowStation();
    }

    /// <summary>Needle, glow and notes for the station kept in the save.</summary>
    private void ShowStation()
    {
        var station = SaveManager.GetCurrentCarryoverPlayerState()?.CurrentDesktopMusic ?? EDesktopMusic.Normal;
        if (station == _shown)
        {
            return;
        }
        _shown = station;
        int i = Math.Clamp((int)station, 0, NeedlePositions.Length - 1);
        if (Needle is not null)
        {
            Needle.LocalPosition = NeedlePositions[i];
        }
        bool playing = station != EDesktopMusic.None;
        if (DialGlow is not null)
        {
            DialGlow.Visible = playing;
        }
        if (ParticleNotes is { } notes)
        {
            if (playing)
            {
                notes.Play();
            }
            else
            {
                notes.Stop();
            }
        }
    }

    public void HandleOwnedStatus() => Node.SetActive(GameContext.Database?.GetBool(OwnedVariable) == true);

    public void HandleUsed()
    {
    }

    public void Hover()
    {
    }

    public void Unhover()
    {
    }
}
