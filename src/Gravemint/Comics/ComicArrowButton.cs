using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;

namespace Gravemint.Comics;

/// <summary>A clickable arrow that moves the comic one line on or back.</summary>
public sealed class ComicArrowButton : Behaviour
{
    public EPanelDirection Direction = EPanelDirection.Forward;
    public SpriteRenderer? Renderer;
    public Sprite? SpriteHover;
    public Sprite? SpritePrevious;

    public string GetHoverText() => "";

    public void Hover()
    {
        if (Renderer is null || SpriteHover is null)
        {
            return;
        }
        SpritePrevious = Renderer.Sprite;
        Renderer.Sprite = SpriteHover;
    }

    public void Unhover()
    {
        if (Renderer is not null && SpritePrevious is not null && SpriteHover is not null)
        {
            Renderer.Sprite = SpritePrevious;
        }
    }

    public void Interact()
    {
        if (ComicManager.instance is not { } manager || manager.IsSwitchingLine())
        {
            return;
        }
        manager.PendingPanelDirection = Direction;
        manager.SetEndOfLineReached(true);
        manager.ScrollVelocity = 0f;
        if (Direction == EPanelDirection.Backward)
        {
            manager.DecrementPanelLine();
        }
        else
        {
            manager.IncrementPanelLine();
        }
    }
}
