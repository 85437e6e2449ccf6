using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;
using Gravemint.Platform.UI;

namespace Gravemint.Frontend;

/// <summary>A menu button's picture and label follow the pointer: the hover picture and a warm label while over it.</summary>
public sealed class MenuButtonLook : Behaviour
{
    public Button? Button;
    public SpriteRenderer? Picture;
    public TextRenderer? Label;
    public Sprite? Normal;
    public Sprite? Hovered;
    public Color LabelNormal = new(239, 230, 210);
    public Color LabelHover = new(242, 193, 78);

    protected override void OnUpdate()
    {
        bool over = Button?.IsHovered == true || Button?.HasKeyboardFocus == true;
        if (Picture is not null)
        {
            var wanted = over && Hovered is not null ? Hovered : Normal;
            if (Picture.Sprite != wanted)
            {
                Picture.Sprite = wanted;
            }
            Picture.Tint = Color.White;
        }
        if (Label is not null)
        {
            Label.Color = over ? LabelHover : LabelNormal;
        }
    }
}
