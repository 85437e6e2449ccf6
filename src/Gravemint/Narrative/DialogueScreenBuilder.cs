/*
 * Builds the node tree of the dialogue screen in one pass and returns the DialogueScreen behaviour
 * with its references, colours and picture names filled in. Build reads each settings section,
 * falling back to built-in values, and makes the world pictures first, then the panel, name, line,
 * choice template and continue button. A shared counter gives the pictures, panel and texts their
 * drawing order, so the order of creation is the order of layering. The nested Place function does
 * the layout: it runs once here for a box without choices and is handed to the screen as
 * LayoutChoices for later calls.
 */
using System.Numerics;
using Gravemint.Core;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;
using Gravemint.Platform.UI;

namespace Gravemint.Narrative;

/// <summary>
/// Builds the dialogue screen's objects from its scene settings ("dialogue_screen" of
/// assets/scenes/office.yaml): pictures in the world, the line, the choices and the continue button
/// on the interface layer.
/// </summary>
public static class DialogueScreenBuilder
{
    /// <summary>
    /// Build does not open this path: it takes settings that are already loaded, so whoever calls
    /// it has to read the file first.
    /// </summary>
    public const string SettingsFile = "assets/scenes/office.yaml";

    /// <summary>Design pixels per world unit at 1080p.</summary>
    private const float PixelsPerUnit = 100f;

    /// <summary>
    /// With a null parent the screen's root is created directly in the scene. Each call makes a
    /// fresh tree and a fresh screen, so a second call adds another screen instead of updating the
    /// first.
    /// </summary>
    public static DialogueScreen Build(Scene scene, Node? parent, SceneSettings settings)
    {
        // A missing section is replaced by settings that carry only the source, so each read below
        // gets its fallback and needs no null check. The other sections follow the same pattern.
        var s = settings.GetSection("dialogue_screen") ?? new SceneSettings(settings.Source);
        string layer = s.GetString("sorting_layer", "Dialogue");
        // The layer name comes from the settings, so it is registered here, ahead of the renderers
        // that refer to it by name.
        scene.Engine.Drawing.Layers.Add(layer);
        var root = parent?.CreateChild("DialogueScreen") ?? scene.CreateNode("DialogueScreen");
        var screen = root.AddBehaviour<DialogueScreen>();
        int order = 0;

        // Makes one world picture from the section called key. It takes the next number from order
        // as a side effect, so the calls below must stay in back-to-front sequence, from the
        // background to the drink on the desk.
        SpriteRenderer Picture(string name, string key)
        {
            var section = s.GetSection(key) ?? new SceneSettings(s.Source);
            var node = root.CreateChild(name);
            // The settings give design pixels, which ToWorld turns into world units: the fallback
            // (960, 540) is the centre and becomes (0, 0), while (1160, 340) becomes (2, 2).
            node.LocalPosition = ToWorld(section.GetVector2("position", new Vector2(960, 540)));
            var renderer = node.AddBehaviour<SpriteRenderer>();
            renderer.SortingLayer = layer;
            renderer.OrderInLayer = order++;
            // Pictures start fully transparent, as do the texts below; nothing in this builder
            // raises their alpha, so they stay unseen until other code does.
            renderer.Tint = Color.White.WithAlpha(0);
            string picture = section.GetString("picture");
            // A section without a picture name still gets its node, renderer and place in the
            // order, only without a sprite, so the screen's reference is set either way.
            if (picture.Length > 0)
            {
                renderer.Sprite = GameContext.SpriteLookup(picture);
            }
            return renderer;
        }

        screen.ImageBackground = Picture("ImageBackground", "background");
        screen.ImageSpeakerBackground = Picture("ImageSpeakerBackground", "speaker_background");
        screen.ImageSpeaker = Picture("ImageSpeaker", "speaker");
        screen.ImageChair = Picture("ImageChair", "chair");
        screen.ImageSpeakerGrimBody = Picture("ImageSpeakerGrimBody", "grim_body");
        screen.ImageSpeakerGrimHead = Picture("ImageSpeakerGrimHead", "grim_head");
        screen.ImageSpeakerGrimHeadMask = Picture("ImageSpeakerGrimHeadMask", "grim_head_mask");
        screen.ImageDesk = Picture("ImageDesk", "desk");
        screen.ImageDrink = Picture("ImageDrink", "drink");

        var colors = s.GetSection("colors") ?? new SceneSettings(s.Source);
        Color C(string key, Color fallback) => colors.GetColor(key, fallback);
        var textDefault = C("text_default", new Color(239, 230, 210));
        var textHighlight = C("text_highlight", new Color(242, 193, 78));
        // The fallback of each speaker colour is the value the screen already holds, so a key left
        // out of the settings keeps the screen's own default.
        screen.ColorYou = C("you", screen.ColorYou);
        screen.ColorConscience = C("conscience", screen.ColorConscience);
        screen.ColorCat = C("cat", screen.ColorCat);
        screen.ColorFate = C("fate", screen.ColorFate);
        screen.ColorOmbrel = C("ombrel", screen.ColorOmbrel);
        screen.ColorMortimer = C("mortimer", screen.ColorMortimer);
        screen.ColorArchivist = C("archivist", screen.ColorArchivist);
        screen.ColorGus = C("gus", screen.ColorGus);
        screen.ColorGrims = C("grims", screen.ColorGrims);

        // The box the speaker's name, the line and the buttons sit in: it keeps its bottom edge and grows upwards
        // when a long list of choices needs the room.
        var panelSettings = s.GetSection("panel") ?? new SceneSettings(s.Source);
        // The position is the panel's centre, not a corner. With the fallbacks the edges are 960 -
        // 880 = 80 on the left, 1840 on the right, 936 - 124 = 812 at the top and 1060 at the
        // bottom.
        var panelCentre = panelSettings.GetVector2("position", new Vector2(960, 936));
        var panelSize = panelSettings.GetVector2("size", new Vector2(1760, 248));
        var lineSettings = s.GetSection("line") ?? new SceneSettings(s.Source);
        var choiceSettings = s.GetSection("choices") ?? new SceneSettings(s.Source);
        // Only X is used from the line and choice positions. Their vertical places come out of
        // box.Place, so changing Y in those two settings moves nothing here.
        var box = new DialogueBoxLayout
        {
            Left = panelCentre.X - panelSize.X / 2,
            Right = panelCentre.X + panelSize.X / 2,
            Bottom = panelCentre.Y + panelSize.Y / 2,
            BaseHeight = panelSize.Y,
            MaxHeight = panelSettings.GetFloat("max_height", 560),
            Padding = panelSettings.GetFloat("padding", 20),
            NameHeight = lineSettings.GetFloat("name_height", 42),
            LineLeft = lineSettings.GetVector2("position", new Vector2(140, 836)).X,
            ChoiceLeft = choiceSettings.GetVector2("position", new Vector2(1330, 840)).X,
            Gap = choiceSettings.GetFloat("gap", 8),
        };
        var panelNode = root.CreateChild("Panel");
        var panel = panelNode.AddBehaviour<SpriteRenderer>();
        // Screen space means this node is positioned in design pixels with y down, so its position
        // must not go through ToWorld as the pictures' positions do.
        panel.Space = RenderSpace.Screen;
        panel.SortingLayer = layer;
        panel.OrderInLayer = order++;
        panel.Tint = panelSettings.GetColor("color", new Color(27, 21, 38, 224));

        var nameNode = root.CreateChild("TextSpeaker");
        var name = nameNode.AddBehaviour<TextRenderer>();
        name.Space = RenderSpace.Screen;
        name.SortingLayer = layer;
        name.OrderInLayer = order++;
        name.Pivot = new Vector2(0f, 1f); // the node is the text's top-left corner
        name.Settings = new TextSettings(FontSize: lineSettings.GetFloat("name_size", 28), Style: FontStyle.Bold, Color: textDefault.WithAlpha(0));
        // The height repeats the name_height key and fallback used for the layout's NameHeight.
        // Change both together, or the text's box no longer matches the room the layout keeps for
        // it.
        name.Box = new TextBox("dialogue.speaker", lineSettings.GetFloat("wrap", 1120), lineSettings.GetFloat("name_height", 42), 18, 1);
        name.FollowsTextSize = true;
        screen.TextSpeaker = name;

        var lineNode = root.CreateChild("TextCurrent");
        var line = lineNode.AddBehaviour<TextRenderer>();
        line.Space = RenderSpace.Screen;
        line.SortingLayer = layer;
        line.OrderInLayer = order++;
        line.Pivot = new Vector2(0f, 1f);
        // With the fallbacks the line starts at 140 and wraps after 1120, so it ends at 1260, 70
        // pixels short of the choice column at 1330. Widening the wrap or moving the column has to
        // keep that gap.
        line.Settings = new TextSettings(
            FontSize: lineSettings.GetFloat("size", 36),
            WrapWidth: lineSettings.GetFloat("wrap", 1120),
            LineSpacing: lineSettings.GetFloat("spacing", 1.2f),
            Color: textDefault.WithAlpha(0));
        line.FollowsTextSize = true;
        screen.TextCurrent = line;
        // Read back from the renderer, so it has to come after Settings is assigned.
        screen.BaseFontSize = line.FontSize;
        screen.MinimumFontSize = lineSettings.GetFloat("minimum_size", 22);

        // Choices stack from the top of their column, top to bottom in the order shown.
        float choiceWidth = box.Right - box.Padding - box.ChoiceLeft;
        float choiceHeight = choiceSettings.GetFloat("height", 54);
        float choiceText = choiceSettings.GetFloat("size", 30);
        // Margin between a choice's row and its text. The template subtracts it twice from the
        // wrap width and Place adds it to the text's left edge, so both must use this one value.
        const float textInset = 12f;
        var choicePanel = root.CreateChild("PanelChoice");
        screen.PanelChoice = choicePanel;
        // Up, Down and Tab walk the choices shown; Enter or Space takes one.
        var choiceFocus = choicePanel.AddBehaviour<FocusGroup>();
        choiceFocus.CollectChildren = true;
        choiceFocus.RingLayer = layer;
        choiceFocus.MarkerMargin = 2f;
        choiceFocus.FocusOnArrival = false;
        // The delegate captures the layer, sizes and colours read above. The sizes it sets are
        // only starting values, since Place overwrites them for each button it lays out.
        screen.ButtonChoiceTemplate = new ObjectTemplate("DialogueChoice", (node, _) =>
        {
            var hover = node.CreateChild("Hover").AddBehaviour<SpriteRenderer>();
            hover.Space = RenderSpace.Screen;
            hover.SortingLayer = layer;
            // Fixed numbers are used here in place of the counter: 99 lies above the panel and its
            // texts, and one below the choice's own text at 100, so the highlight never covers the
            // words.
            hover.OrderInLayer = 99;
            hover.SolidSize = new Vector2(choiceWidth, choiceHeight);
            hover.Tint = textHighlight.WithAlpha(0);
            var button = node.AddBehaviour<Button>();
            button.Size = new Vector2(choiceWidth, choiceHeight);
            var textNode = node.CreateChild("Text");
            var text = textNode.AddBehaviour<TextRenderer>();
            text.Space = RenderSpace.Screen;
            text.SortingLayer = layer;
            text.OrderInLayer = 100;
            text.Pivot = new Vector2(0f, 1f);
            text.Settings = new TextSettings(FontSize: choiceText, WrapWidth: choiceWidth - 2 * textInset, Color: textDefault.WithAlpha(0));
            // A long choice wraps onto more rows of the column, up to three at its size, and shrinks beyond.
            text.Box = new TextBox("dialogue.choice", choiceWidth - 2 * textInset, choiceText * 3.6f, 20);
            text.FollowsTextSize = true;
            var choice = node.AddBehaviour<DialogueChoiceButton>();
            choice.ButtonReference = button;
            choice.TextChoice = text;
            choice.HoverBackground = hover;
            choice.ColorDefault = textDefault;
            choice.ColorHighlight = textHighlight;
        });

        // Measures the choices, lets the box layout divide the space, then moves the panel, name,
        // line and buttons to match. It reads screen.LineNeed on each call, so that must be up to
        // date beforehand. Each button needs its TextChoice and ButtonReference set; only the
        // hover background may be missing.
        void Place(IReadOnlyList<DialogueChoiceButton> buttons)
        {
            // Each row is as high as its text (a long choice wraps onto a second line), never lower than a row.
            var heights = new List<float>();
            foreach (var b in buttons)
            {
                // Back to full size before measuring, because an earlier call may have shrunk this
                // text. Otherwise the row would be measured from the reduced size and the text
                // could never grow back.
                b.TextChoice!.FontSize = choiceText;
                // With the fallbacks, a text 28 high gives 28 + 24 = 52 and is raised to 54, while
                // one 72 high gives a row of 96.
                heights.Add(Math.Max(choiceHeight, b.TextChoice.Layout.Height + 2 * textInset));
            }
            var placed = box.Place(heights, screen.LineNeed);
            // The layout returns a corner and a size, but a sprite is placed by its centre, hence
            // the added halves.
            panelNode.LocalPosition = new Vector3(placed.Box.X + placed.Box.Width / 2, placed.Box.Y + placed.Box.Height / 2, 0);
            panel.SolidSize = new Vector2(placed.Box.Width, placed.Box.Height);
            nameNode.LocalPosition = new Vector3(placed.Name, 0);
            lineNode.LocalPosition = new Vector3(placed.Line, 0);
            // A second layout with no choices and no line need gives the line's height in the
            // plain box, whatever buttons are showing now.
            screen.TextBoxHeight = box.Place(Array.Empty<float>()).LineHeight;
            // The most the line can get once the box is at its full height: 560 - 2 * 20 - 42 =
            // 478 with the fallbacks.
            screen.MaxLineRoom = box.MaxHeight - 2 * box.Padding - box.NameHeight;
            screen.DialogueBox = placed.Box;
            // Rows are matched to buttons by index, which holds because heights was filled in the
            // same order.
            for (int i = 0; i < buttons.Count; i++)
            {
                var row = placed.Choices[i];
                var b = buttons[i];
                b.Node.LocalPosition = new Vector3(row.X + row.Width / 2, row.Y + row.Height / 2, 0);
                b.ButtonReference!.Size = new Vector2(row.Width, row.Height);
                if (b.HoverBackground is { } h)
                {
                    h.SolidSize = new Vector2(row.Width, row.Height);
                }
                // A scale below 1 shrinks the text to suit its row, for example 0.8 turns size 30
                // into 24. Otherwise the full size set while measuring stands.
                if (placed.ChoiceScale < 1f)
                {
                    b.TextChoice!.FontSize = choiceText * placed.ChoiceScale;
                }
                var textNode = b.TextChoice!.Node;
                // Read after the possible shrink, so that the text is centred by its final height
                // and not by the one measured earlier.
                float textHeight = b.TextChoice.Layout.Height;
                // The button's node is at the row's centre and the text hangs from its top-left
                // corner. A row 490 wide with text 36 high puts that corner at (-233, -18).
                textNode.LocalPosition = new Vector3(-row.Width / 2 + textInset, -textHeight / 2, 0);
            }
        }
        screen.LayoutChoices = Place;
        // The panel, name and line have no position until Place runs, so this first call sets up
        // the box even when no choice is ever shown.
        Place(Array.Empty<DialogueChoiceButton>());

        var continueSettings = s.GetSection("continue") ?? new SceneSettings(s.Source);
        var continueNode = root.CreateChild("ButtonContinue");
        // Place does not move this button. It can stay fixed because the box keeps its bottom
        // edge: with the fallbacks the button spans 982 to 1038, above the panel's bottom at 1060.
        continueNode.LocalPosition = new Vector3(continueSettings.GetVector2("position", new Vector2(1690, 1010)), 0);
        var continueButton = continueNode.AddBehaviour<Button>();
        continueButton.Size = continueSettings.GetVector2("size", new Vector2(240, 56));
        var continueTextNode = continueNode.CreateChild("Text");
        var continueText = continueTextNode.AddBehaviour<TextRenderer>();
        continueText.Space = RenderSpace.Screen;
        continueText.SortingLayer = layer;
        continueText.OrderInLayer = 100;
        continueText.Settings = new TextSettings(FontSize: continueSettings.GetFloat("text_size", 30), Alignment: TextAlignment.Center, Color: textDefault.WithAlpha(0));
        // Derived from the button's size, which must be set first: 240 x 56 leaves 224 x 52 for
        // the caption.
        continueText.Box = new TextBox("dialogue.continue", continueButton.Size.X - 16, continueButton.Size.Y - 4, 18, 1);
        continueText.FollowsTextSize = true;
        continueText.Text = DialogueContinueButton.Caption();
        var cont = continueNode.AddBehaviour<DialogueContinueButton>();
        cont.ButtonReference = continueButton;
        cont.TextContinue = continueText;
        cont.ColorDefault = textDefault;
        cont.ColorHighlight = textHighlight;
        screen.ButtonContinue = cont;

        var speakers = s.GetSection("speakers") ?? new SceneSettings(s.Source);
        // Lists are appended to, while the single names below are assigned. Only names are stored,
        // with no sprite lookup, so a misspelt picture does not show up while building.
        screen.SpriteFateSpeaker.AddRange(speakers.GetStringList("fate"));
        screen.SpriteCatSpeaker.AddRange(speakers.GetStringList("cat"));
        screen.SpriteCatSpeakerWithToy.AddRange(speakers.GetStringList("cat_with_toy"));
        screen.SpriteBartenderSpeaker = speakers.GetString("bartender");
        screen.SpriteJanitorSpeaker = speakers.GetString("janitor");
        screen.SpriteArchivistSpeaker = speakers.GetString("archivist");
        screen.SpriteShopkeeperSpeaker = speakers.GetString("shopkeeper");
        screen.SpriteBastardGrimSpeaker = speakers.GetString("grim_bastard");
        screen.SpritePlantGrimSpeaker = speakers.GetString("grim_plant");
        screen.SpriteNihilistReaperSpeaker = speakers.GetString("grim_nihilist");
        screen.SpriteAnxietyReaperSpeaker = speakers.GetString("grim_anxiety");
        var backgrounds = s.GetSection("backgrounds") ?? new SceneSettings(s.Source);
        screen.SpriteBackgroundFateOffice = backgrounds.GetString("fate_office");
        screen.SpriteBackgroundBarPatron = backgrounds.GetString("bar_patron");
        screen.SpriteBackgroundBarBartender = backgrounds.GetString("bar_bartender");
        var masks = s.GetSection("masks") ?? new SceneSettings(s.Source);
        screen.MaskSpriteSuitTie = masks.GetString("suit_tie");
        screen.MaskSpriteSuitBowtie = masks.GetString("suit_bowtie");
        screen.MaskSpriteCape = masks.GetString("cape");
        return screen;
    }

    /// <summary>A design-pixel position (y down) as a world position (y up, centred).</summary>
    private static Vector3 ToWorld(Vector2 design) =>
        new((design.X - 960f) / PixelsPerUnit, (540f - design.Y) / PixelsPerUnit, 0f);
}
