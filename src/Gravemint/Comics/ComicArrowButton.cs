using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;

namespace Gravemint.Comics;

/// <summary>A clickable arrow that moves the comic one panel on or back (past a line's end, to the next line).</summary>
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
        ComicManager.instance?.StepPanel(Direction);
    }
}
