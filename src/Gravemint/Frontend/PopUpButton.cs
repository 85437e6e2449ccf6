/*
 * Each late update compares the button's lit state with the one last seen and recolours the
 * caption only when it changes, while the background picture is chosen afresh every time.
 * Disabling resets both the remembered state and the caption.
 */
using Gravemint.Audio;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;
using Gravemint.Platform.UI;

namespace Gravemint.Frontend;

/// <summary>
/// A dialog button: its caption glows while the pointer is over it and returns to its colour when the
/// pointer leaves or the button is hidden; a click plays the menu click.
/// </summary>
public sealed class PopUpButton : Behaviour
{
    public Button? ButtonReference;
    public TextRenderer? TextReference;
    public Color ColorDefault = ScreenParts.Bone;
    public Color ColorHighlight = ScreenParts.Glow;
    public SpriteRenderer? Background;
    public Sprite? SpriteNormal, SpriteHover, SpritePressed;

    private bool _wired;
    private bool _hovered;

    protected override void OnStart()
    {
        // The button must be assigned before this runs, since the click sound is subscribed
        // nowhere else.
        if (!_wired && ButtonReference is not null)
        {
            _wired = true;
            ButtonReference.Clicked += () => AudioManager.instance?.PlayButtonClick();
        }
    }

    protected override void OnLateUpdate()
    {
        if (ButtonReference is null)
        {
            return;
        }
        bool hovered = ButtonReference.IsLit;
        if (hovered != _hovered)
        {
            _hovered = hovered;
            SetCaption(hovered ? ColorHighlight : ColorDefault);
        }
        if (Background is not null && SpriteNormal is not null)
        {
            // Pressed wins over hover, and a missing picture falls through: pressed and lit
            // without SpritePressed gives SpriteHover, or SpriteNormal if that is null too.
            Background.Sprite = ButtonReference.IsPressed && SpritePressed is not null ? SpritePressed
                : hovered && SpriteHover is not null ? SpriteHover : SpriteNormal;
            Background.Tint = Color.White;
        }
    }

    protected override void OnDisabled()
    {
        // Without this reset, a button still lit when enabled again would show no change and keep
        // the default colour.
        _hovered = false;
        SetCaption(ColorDefault);
    }

    private void SetCaption(Color c)
    {
        if (TextReference is not null)
        {
            // The caption's current alpha is kept, so recolouring does not undo a fade.
            var alpha = TextReference.Color.A;
            TextReference.Color = c.WithAlpha(alpha);
        }
    }
}
