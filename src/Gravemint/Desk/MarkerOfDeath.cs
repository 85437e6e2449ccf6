/*
 * Runs the marker tool: its picking up and putting down, and the dissolve that makes it appear and
 * vanish. Interact toggles bIsPickedUp and then either dresses the marker as held or calls Drop
 * for the lying look. Separately, the two fade routines move a dissolve level between 1 (gone) and
 * 0 (shown) through SetLevel, which writes it to the sprite's material. The two meet at the end of
 * the fade-out, where a marker still in the hand is put down.
 */
using System.Collections;
using Gravemint.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;

namespace Gravemint.Desk;

/// <summary>
/// The marker: picked up by a click, then its tip is the pointer and marks documents; put down by another
/// click, a click on the bare desk or a release over nothing. Invisible until it appears on arrival at the desk.
/// </summary>
public sealed class MarkerOfDeath : DeskTool<MarkerOfDeath>
{
    public SpriteRenderer? RendererMarker;
    public Sprite? SpriteActive, SpriteInactive;

    /// <summary>Turn of the marker lying on the desk and while held.</summary>
    public float RotationInactive = -70f;
    public float RotationActive;

    public bool bIsCreditsMarker
    {
        get => bIsCreditsTool;
        set => bIsCreditsTool = value;
    }

    /// <summary>
    /// Starts at 1, so the marker is invisible until FadeInMarker lowers it.
    /// </summary>
    private float _level = 1f;

    protected override void OnStart()
    {
        base.OnStart();
        SetLevel(_level);
    }

    /// <summary>
    /// KeyboardPlay lets the marker key work only while this is below 1.
    /// </summary>
    public float Level => _level;

    private void SetLevel(float level)
    {
        _level = Math.Clamp(level, 0f, 1f);
        if (RendererMarker is not null)
        {
            // The level only has an effect on a dissolve material, so one is put on the first
            // time, or again if another kind has replaced it.
            if (!RendererMarker.HasMaterial || RendererMarker.Material.Kind != Platform.Backend.MaterialKind.Dissolve)
            {
                RendererMarker.Material = Material.Dissolve(_level, new Color(255, 196, 64));
            }
            RendererMarker.Material.SetFloat(Material.Level, _level);
        }
    }

    public override void Interact()
    {
        if (FaxMachine.instance?.bIsFaxTransmitting == true)
        {
            return;
        }
        TimesClicked++;
        // The flag is flipped first and the branches below act on the new value: false now means
        // this click put the marker down.
        bIsPickedUp = !bIsPickedUp;
        if (!bIsPickedUp)
        {
            Drop();
            return;
        }
        PickUpCommon();
        if (RendererMarker is not null && SpriteActive is not null)
        {
            RendererMarker.Sprite = SpriteActive;
        }
        Node.WorldRotation = RotationActive;
        // Only one tool is held at a time, so picking up the marker drops a held eraser.
        if (Eraser.instance is { bIsPickedUp: true } eraser)
        {
            eraser.Drop();
        }
    }

    public void Drop()
    {
        PutDownCommon();
        if (RendererMarker is not null && SpriteInactive is not null)
        {
            RendererMarker.Sprite = SpriteInactive;
        }
        Node.WorldRotation = RotationInactive;
    }

    public override string GetHoverText() => DeskText.L("General.HoverText.MarkerOfDeath");

    public void MarkerAppear() => Run(FadeInMarker(1.2f));

    public void MarkerDisappear() => Run(FadeOutMarker(1.2f));

    /// <summary>
    /// On an inactive node the fade is not started and the level stays as it was.
    /// </summary>
    private void Run(IEnumerator routine)
    {
        if (Node.ActiveInHierarchy)
        {
            StartRoutine(routine);
        }
    }

    /// <summary>
    /// Stays hidden for 1.5 seconds, then falls evenly from 1 to 0: with a duration of 1.2, the
    /// level is 0.75 after another 0.3 seconds.
    /// </summary>
    public IEnumerator FadeInMarker(float duration)
    {
        SetLevel(1f);
        yield return new Platform.Routines.WaitSeconds(1.5f);
        float elapsed = 0;
        while (elapsed < duration)
        {
            elapsed += Engine.Time.DeltaTime;
            SetLevel(1f - elapsed / duration);
            yield return null;
        }
        // Sets the exact end value, whatever the length of the last frame.
        SetLevel(0f);
    }

    public IEnumerator FadeOutMarker(float duration)
    {
        float elapsed = 0;
        while (elapsed < duration)
        {
            elapsed += Engine.Time.DeltaTime;
            SetLevel(elapsed / duration);
            yield return null;
        }
        SetLevel(1f);
        // A marker that has dissolved in the player's hand is toggled back to lying.
        if (bIsPickedUp)
        {
            Interact();
        }
    }
}
