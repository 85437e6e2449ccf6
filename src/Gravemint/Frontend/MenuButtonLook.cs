using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;
using Gravemint.Platform.UI;

namespace Gravemint.Frontend;

/// <summary>
/// A menu button's picture and label follow the pointer (or the keyboard's mark): the hover picture and a warm
/// label while lit. A plain button (a coloured face, no pictures) turns the hover picture's red instead.
/// </summary>
public sealed class MenuButtonLook : Behaviour
{
    public Button? Button;
    public SpriteRenderer? Picture;
    public TextRenderer? Label;
    public Sprite? Normal;
    public Sprite? Hovered;
    public Color LabelNormal = new(239, 230, 210);
    public Color LabelHover = new(242, 193, 78);

    /// <summary>A plain face's colour, and its colour while lit (the red of the menu's hover picture).</summary>
    public Color? FaceNormal, FaceHover;

    public static readonly Color PlateRed = new(110, 21, 24);

    /// <summary>Gives a plain button (a face and a caption) the menu's hover look.</summary>
    public static MenuButtonLook ForPlain(Button button, SpriteRenderer face, TextRenderer caption) =>
        button.Node.AddBehaviour(new MenuButtonLook
        {
            Button = button,
            Picture = face,
            Label = caption,
            LabelNormal = caption.Color,
            FaceNormal = face.Tint,
            FaceHover = PlateRed,
        });

    protected override void OnUpdate()
    {
        bool over = Button?.IsLit == true;
        if (Picture is not null && FaceNormal is { } normal)
        {
            Picture.Tint = over ? FaceHover ?? normal : normal;
        }
        else if (Picture is not null)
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
