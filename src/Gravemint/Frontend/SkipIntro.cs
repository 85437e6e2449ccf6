/*
 * Lets the player leave the intro comic by releasing the left button over a text label. Each
 * update tests the pointer against the label, colours it to match, and on a release asks the comic
 * manager to end the comic unless something else is in front or a scene change is pending.
 */
using Gravemint.Comics;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Core;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;

namespace Gravemint.Frontend;

/// <summary>The skip label of the intro comic: releasing the button over it ends the comic.</summary>
public sealed class SkipIntro : Behaviour
{
    public TextRenderer? Text;
    public Color HighlightColor = new(242, 193, 78);

    /// <summary>True while another screen (options, gallery) is shown over the comic.</summary>
    public static Func<bool>? IsOtherScreenShown;

    protected override void OnStart()
    {
        if (Text is not null)
        {
            Text.Text = ComicScene.Localized("General.IntroComic.SkipIntro", "Skip");
        }
    }

    private bool PointerOver()
    {
        if (Text is null)
        {
            return false;
        }
        var box = Text.BoxSize;
        var p = Node.WorldPosition;
        var pointer = Engine.Input.PointerDesign;
        // BoxSize is halved around the node's position, then padded: a 100 by 40 label reacts
        // within 62 across and 28 up or down.
        return Math.Abs(pointer.X - p.X) <= box.X * 0.5f + 12 && Math.Abs(pointer.Y - p.Y) <= box.Y * 0.5f + 8;
    }

    protected override void OnUpdate()
    {
        bool over = PointerOver();
        if (Text is not null)
        {
            Text.Color = over ? HighlightColor : Color.White;
        }
        if (!over || !Engine.Input.GetButtonUp(PointerButton.Left))
        {
            return;
        }
        // Any one of these keeps the comic running; an absent instance or unset callback counts as
        // not blocking.
        bool blocked = Engine.Scenes.PendingSceneName is not null
            || IntroController.instance?.IsShown == true
            || IsOtherScreenShown?.Invoke() == true
            || ComicEndConfirm.instance?.IsVisible() == true;
        if (!blocked)
        {
            ComicManager.instance?.EndComic();
        }
    }
}
