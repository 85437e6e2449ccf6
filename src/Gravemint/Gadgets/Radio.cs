using System.Numerics;
using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.State;

namespace Gravemint.Gadgets;

/// <summary>
/// The radio from the shop chooses the desk's music: each click tunes to the next station (the usual tune,
/// swing, chill, then off, then the usual tune again). The station is kept for good, across days and runs.
/// Its dial needle points at the station and its dial glows while it plays.
/// </summary>
public sealed class Radio : OwnableDeskItem<Radio>
{
    public const string OwnedVariable = "inventory.radio";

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

    public override bool IsOwned() => Flag(OwnedVariable);

    /// <summary>The dial's glow and needle and the rising notes, at the points the settings give on the picture.</summary>
    public override void Configure(SceneSettings s)
    {
        ClipInteract = s.GetString("sound_interact", "ClipRadioTune");
        var glow = GadgetParts.Child(Node, "DialGlow", s.GetVector3("dial", new Vector3(0.34f, 0.12f, -0.01f)));
        DialGlow = GadgetParts.Picture(glow, s.GetString("glow_picture", "desk/radio-dial-glow"), s.GetVector2("dial_size", new Vector2(110, 50)), new Color(255, 227, 154, 120));
        for (int i = 0; i < NeedlePositions.Length; i++)
        {
            NeedlePositions[i] = GadgetParts.Point(s, "needle_positions", i, new Vector3(0.04f + 0.2f * i, 0.12f, -0.02f));
        }
        Needle = GadgetParts.Child(Node, "Needle", NeedlePositions[0]);
        GadgetParts.Picture(Needle, s.GetString("needle_picture", "desk/radio-needle"), s.GetVector2("needle_size", new Vector2(12, 44)), new Color(176, 37, 42));
        var notes = GadgetParts.Child(Node, "ParticleNotes", s.GetVector3("notes", new Vector3(-0.6f, 0.2f, -0.03f)));
        var ps = GadgetParts.Particles(notes, s.GetString("notes_picture", "particles/music-note"), 0.3f, 0.9f, 6);
        ps.Direction = s.GetFloat("notes_direction", 140f);
        ps.Spread = 50f;
        ps.SpeedMin = 0.22f;
        ps.SpeedMax = 0.36f;
        ps.LifetimeMin = 1.8f;
        ps.LifetimeMax = 2.6f;
        ps.AngularSpeedMax = 25f;
        ps.StartColor = Color.White;
        ps.EndColor = Color.White.WithAlpha(0);
        ps.EndSize = 0.36f;
        ParticleNotes = ps;
    }

    public static EDesktopMusic Next(EDesktopMusic station) => station switch
    {
        EDesktopMusic.Normal => EDesktopMusic.Swing,
        EDesktopMusic.Swing => EDesktopMusic.Chill,
        EDesktopMusic.Chill => EDesktopMusic.None,
        _ => EDesktopMusic.Normal,
    };

    public override void Interact()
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
}
