/*
 * Puts the credits together on top of the ordinary desk scene. Build loads the settings through
 * ComicScene.LoadData, lets DeskScene build the desk, then creates a root node with the
 * CreditsController and hands it the markers, curtain, thanks text and back button as it makes
 * them. Nothing is animated here: the nodes are left in their starting state, and the controller's
 * routines fade and move them.
 */
using System.Numerics;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;
using Gravemint.Platform.UI;

namespace Gravemint.Comics;

/// <summary>
/// Builds the credits scene: the desk (as in the building, from assets/scenes/desk.yaml) with the marker, the
/// credits controller with its document markers, the thank-you text, the curtain behind it and the way back to
/// the main menu (settings in assets/scenes/credits.yaml).
/// </summary>
public static class CreditsScene
{
    public const string Name = "CreditsScene";
    public const string File = "assets/scenes/credits.yaml";
    public const string Layer = "Credits";

    public static void Register(Engine engine, string dataRoot)
    {
        string path = Path.Combine(dataRoot, File);
        // The data root is captured along with the path because the desk loads its own settings
        // from it.
        engine.Scenes.Register(Name, scene => Build(scene, dataRoot, path));
    }

    public static CreditsController Build(Scene scene, string dataRoot, string path)
    {
        var engine = scene.Engine;
        var s = ComicScene.LoadData(path, engine.Log);
        s.Log = engine.Log;
        DeskScene.Build(scene, DeskScene.LoadSettings(dataRoot));
        engine.Drawing.Layers.Add(Layer);
        engine.Drawing.Layers.Add(Narrative.SpeechBubbleManager.Layer);

        var root = scene.CreateNode("Credits");
        var credits = root.AddBehaviour<CreditsController>();
        foreach (var item in s.GetList("paperwork_markers"))
        {
            // A marker must be a list of at least two values, x and y; other entries are passed
            // over. Conversion with the invariant culture reads "1.5" the same on machines that
            // write a decimal comma.
            if (item is IReadOnlyList<object?> p && p.Count >= 2)
            {
                credits.PaperworkMarkers.Add(new Vector3(Convert.ToSingle(p[0], System.Globalization.CultureInfo.InvariantCulture), Convert.ToSingle(p[1], System.Globalization.CultureInfo.InvariantCulture), 0));
            }
        }
        // The controller's own value serves as the fallback, so the default is kept in one place.
        credits.ThanksEndY = s.GetFloat("thanks_end_y", credits.ThanksEndY);

        var curtainNode = root.CreateChild("Curtain");
        curtainNode.LocalPosition = new Vector3(960, 540, 0);
        var curtain = curtainNode.AddBehaviour<SpriteRenderer>();
        curtain.Space = RenderSpace.Screen;
        curtain.SortingLayer = Layer;
        // Within the credits layer the curtain is lowest at 0, the thanks stand at 5, and the
        // button's picture and label at 10 and 11, so the curtain darkens the desk but not the
        // text.
        curtain.OrderInLayer = 0;
        curtain.SolidSize = new Vector2(1920, 1080);
        // Any alpha from the settings is dropped: the curtain starts invisible and the controller
        // decides how dense it becomes.
        curtain.Tint = s.GetColor("curtain_color", new Color(27, 21, 38)).WithAlpha(0);
        credits.Curtain = curtain;

        var thanksNode = root.CreateChild("TextSpecialThanks");
        // The default start of 1500 puts the text's centre 420 pixels below the edge of the
        // 1080-high design; the controller lifts it from there to ThanksEndY.
        thanksNode.LocalPosition = new Vector3(960, s.GetFloat("thanks_start_y", 1500f), 0);
        var thanks = thanksNode.AddBehaviour<TextRenderer>();
        thanks.Space = RenderSpace.Screen;
        thanks.SortingLayer = Layer;
        thanks.OrderInLayer = 5;
        thanks.Settings = new TextSettings(FontSize: s.GetFloat("thanks_size", 36f), WrapWidth: 1300, LineSpacing: 1.25f, Alignment: TextAlignment.Center, Color: Color.White);
        thanks.Text = ComicScene.Localized("General.Credits.SpecialThanks", "Thank you for playing.");
        // Stays off until ThankYouRoutine switches it on.
        thanksNode.SetActive(false);
        credits.TextSpecialThanks = thanks;

        var backNode = root.CreateChild("ButtonBackToMainMenu");
        backNode.LocalPosition = new Vector3(s.GetVector2("back_at", new Vector2(960, 980)), 0);
        var picture = backNode.AddBehaviour<SpriteRenderer>();
        picture.Space = RenderSpace.Screen;
        picture.SortingLayer = Layer;
        picture.OrderInLayer = 10;
        picture.Sprite = ComicScene.Sprite("menu/menu-button-normal");
        // Scales the picture and its child label together, by the same 0.62 as the buttons of the
        // comic's confirmation.
        backNode.LocalScale = new Vector2(0.62f);
        var button = backNode.AddBehaviour<Button>();
        button.Size = new Vector2(520, 110);
        var textNode = backNode.CreateChild("Text");
        var text = textNode.AddBehaviour<TextRenderer>();
        text.Space = RenderSpace.Screen;
        text.SortingLayer = Layer;
        text.OrderInLayer = 11;
        text.Settings = new TextSettings(FontSize: 62, Alignment: TextAlignment.Center, Color: new Color(239, 230, 210));
        text.Text = ComicScene.Localized("General.Credits.BackToMainMenu", "Main menu");
        var look = backNode.AddBehaviour<Frontend.MenuButtonLook>();
        look.Button = button;
        look.Picture = picture;
        look.Label = text;
        look.Normal = picture.Sprite;
        look.Hovered = ComicScene.Sprite("menu/menu-button-hover");
        // The node is left active here; OnStart hooks the click and switches it off until the
        // thanks are over.
        credits.ButtonBackToMainMenu = button;
        var focus = backNode.AddBehaviour<FocusGroup>();
        // The group holds this one control, added by hand instead of being collected from
        // children.
        focus.Controls.Add(button);
        focus.RingLayer = Layer;
        credits.TextBackToMainMenu = text;
        return credits;
    }
}
