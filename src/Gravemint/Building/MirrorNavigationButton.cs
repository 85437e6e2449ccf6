/*
 * Handles one arrow at the mirror. A click plays the menu sound, then the pair of Direction and
 * Type picks which of the mirror's six step methods to call, so the button holds no selection of
 * its own. Hover and Unhover swap the sprite and share SpritePrevious, which carries the resting
 * picture from one to the other.
 */
using Gravemint.Audio;
using Gravemint.Desk;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;

namespace Gravemint.Building;

/// <summary>An arrow beside the mirror: the previous (left) or next (right) head, body or hat.</summary>
public sealed class MirrorNavigationButton : Behaviour, KeyboardFocusable
{
    /// <summary>
    /// No case in Interact names MAX, so an arrow left at this default clicks audibly but changes
    /// nothing.
    /// </summary>
    public ELeftOrRight Direction = ELeftOrRight.MAX;
    public EAccessoryType Type;
    public SpriteRenderer? Renderer;
    public Sprite? SpriteHover;
    public Sprite? SpritePrevious;

    public void Interact()
    {
        AudioManager.instance?.PlayButtonClickMenu();
        if (Mirror.instance is not { } mirror)
        {
            return;
        }
        switch (Direction, Type)
        {
            case (ELeftOrRight.Right, EAccessoryType.Body): mirror.NextBody(); break;
            case (ELeftOrRight.Right, EAccessoryType.Head): mirror.NextHead(); break;
            case (ELeftOrRight.Right, EAccessoryType.Hat): mirror.NextHat(); break;
            case (ELeftOrRight.Left, EAccessoryType.Body): mirror.PreviousBody(); break;
            case (ELeftOrRight.Left, EAccessoryType.Head): mirror.PreviousHead(); break;
            case (ELeftOrRight.Left, EAccessoryType.Hat): mirror.PreviousHat(); break;
        }
    }

    public void Hover()
    {
        IsLit = true;
        if (SpriteHover is not null && Renderer is not null)
        {
            // Saved at hover time, so Unhover restores whatever picture was showing; this relies
            // on Hover and Unhover being called in turn.
            SpritePrevious = Renderer.Sprite;
            Renderer.Sprite = SpriteHover;
        }
    }

    public void Unhover()
    {
        IsLit = false;
        if (SpriteHover is not null && SpritePrevious is not null && Renderer is not null)
        {
            Renderer.Sprite = SpritePrevious;
        }
    }

    public bool IsLit { get; private set; }

    public string GetHoverText() => "";
}
