using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Platform.Drawing;

namespace Gravemint.Building;

/// <summary>
/// The brass plate under the mirror: its hover line says that the player is done dressing, and a click steps
/// away from the mirror to the elevator (the mirror's own way out).
/// </summary>
public sealed class MirrorButton : SingletonBehaviour<MirrorButton>, KeyboardFocusable
{
    public const string HoverKey = "General.HoverText.MirrorDone";

    public SpriteRenderer? Renderer;
    public Sprite? SpriteHover;
    public Sprite? SpriteNormal;

    public string GetHoverText() => GameContext.Database?.Localize(HoverKey) ?? HoverKey;

    public void Interact() => Mirror.instance?.Interact();

    public void Hover()
    {
        if (Renderer is not null && SpriteHover is not null)
        {
            Renderer.Sprite = SpriteHover;
        }
    }

    public void Unhover()
    {
        if (Renderer is not null && SpriteNormal is not null)
        {
            Renderer.Sprite = SpriteNormal;
        }
    }
}
