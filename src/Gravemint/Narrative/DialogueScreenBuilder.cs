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
    public const string SettingsFile = "assets/scenes/office.yaml";

    /// <summary>Design pixels per world unit at 1080p.</summary>
    private const float PixelsPerUnit = 100f;

    public static DialogueScreen Build(Scene scene, Node? parent, SceneSettings settings)
    {
        var s = settings.GetSection("dialogue_screen") ?? new SceneSettings(settings.Source);
        string layer = s.GetString("sorting_layer", "Dialogue");
        scene.Engine.Drawing.Layers.Add(layer);
        var root = parent?.CreateChild("DialogueScreen") ?? scene.CreateNode("DialogueScreen");
        var screen = root.AddBehaviour<DialogueScreen>();
        int order = 0;

        SpriteRenderer Picture(string name, string key)
        {
            var section = s.GetSection(key) ?? new SceneSettings(s.Source);
            var node = root.CreateChild(name);
            node.LocalPosition = ToWorld(section.GetVector2("position", new Vector2(960, 540)));
            var renderer = node.AddBehaviour<SpriteRenderer>();
            renderer.SortingLayer = layer;
            renderer.OrderInLayer = order++;
            renderer.Tint = Color.White.WithAlpha(0);
            string picture = section.GetString("picture");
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
        screen.ColorYou = C("you", screen.ColorYou);
        screen.ColorConscience = C("conscience", screen.ColorConscience);
        screen.ColorCat = C("cat", screen.ColorCat);
        screen.ColorFate = C("fate", screen.ColorFate);
        screen.ColorOmbrel = C("ombrel", screen.ColorOmbrel);
        screen.ColorMortimer = C("mortimer", screen.ColorMortimer);
        screen.ColorArchivist = C("archivist", screen.ColorArchivist);
        screen.ColorGus = C("gus", screen.ColorGus);
        screen.ColorGrims = C("grims", screen.ColorGrims);

        // The panel the line and the buttons sit on.
        var panelSettings = s.GetSection("panel") ?? new SceneSettings(s.Source);
        var panelNode = root.CreateChild("Panel");
        panelNode.LocalPosition = new Vector3(panelSettings.GetVector2("position", new Vector2(960, 936)), 0);
        var panel = panelNode.AddBehaviour<SpriteRenderer>();
        panel.Space = RenderSpace.Screen;
        panel.SortingLayer = layer;
        panel.OrderInLayer = order++;
        panel.SolidSize = panelSettings.GetVector2("size", new Vector2(1760, 248));
        panel.Tint = panelSettings.GetColor("color", new Color(27, 21, 38, 224));

        var lineSettings = s.GetSection("line") ?? new SceneSettings(s.Source);
        var lineNode = root.CreateChild("TextCurrent");
        lineNode.LocalPosition = new Vector3(lineSettings.GetVector2("position", new Vector2(140, 836)), 0);
        var line = lineNode.AddBehaviour<TextRenderer>();
        line.Space = RenderSpace.Screen;
        line.SortingLayer = layer;
        line.OrderInLayer = order++;
        line.Pivot = Vector2.Zero;
        line.Settings = new TextSettings(
            FontSize: lineSettings.GetFloat("size", 36),
            WrapWidth: lineSettings.GetFloat("wrap", 1120),
            LineSpacing: lineSettings.GetFloat("spacing", 1.2f),
            Color: textDefault.WithAlpha(0));
        screen.TextCurrent = line;
        screen.BaseFontSize = line.FontSize;
        screen.MinimumFontSize = lineSettings.GetFloat("minimum_size", 22);
        screen.TextBoxHeight = lineSettings.GetFloat("height", 0);

        // Choices stack from the top of their column, top to bottom in the order shown.
        var choiceSettings = s.GetSection("choices") ?? new SceneSettings(s.Source);
        var choiceOrigin = choiceSettings.GetVector2("position", new Vector2(1330, 840));
        float choiceWidth = choiceSettings.GetFloat("width", 470);
        float choiceHeight = choiceSettings.GetFloat("height", 54);
        float gap = choiceSettings.GetFloat("gap", 8);
        float choiceText = choiceSettings.GetFloat("size", 30);
        var choicePanel = root.CreateChild("PanelChoice");
        screen.PanelChoice = choicePanel;
        screen.ButtonChoiceTemplate = new ObjectTemplate("DialogueChoice", (node, _) =>
        {
            var button = node.AddBehaviour<Button>();
            button.Size = new Vector2(choiceWidth, choiceHeight);
            var textNode = node.CreateChild("Text");
            textNode.LocalPosition = new Vector3(-choiceWidth / 2 + 12, -choiceHeight / 2 + 8, 0);
            var text = textNode.AddBehaviour<TextRenderer>();
            text.Space = RenderSpace.Screen;
            text.SortingLayer = layer;
            text.OrderInLayer = 100;
            text.Pivot = Vector2.Zero;
            text.Settings = new TextSettings(FontSize: choiceText, WrapWidth: choiceWidth - 24, Color: textDefault.WithAlpha(0));
            var choice = node.AddBehaviour<DialogueChoiceButton>();
            choice.ButtonReference = button;
            choice.TextChoice = text;
            choice.ColorDefault = textDefault;
            choice.ColorHighlight = textHighlight;
        });
        screen.LayoutChoices = buttons =>
        {
            for (int i = 0; i < buttons.Count; i++)
            {
                var centre = choiceOrigin + new Vector2(choiceWidth / 2, choiceHeight / 2 + i * (choiceHeight + gap));
                buttons[i].Node.LocalPosition = new Vector3(centre, 0);
            }
        };

        var continueSettings = s.GetSection("continue") ?? new SceneSettings(s.Source);
        var continueNode = root.CreateChild("ButtonContinue");
        continueNode.LocalPosition = new Vector3(continueSettings.GetVector2("position", new Vector2(1690, 1010)), 0);
        var continueButton = continueNode.AddBehaviour<Button>();
        continueButton.Size = continueSettings.GetVector2("size", new Vector2(240, 56));
        var continueTextNode = continueNode.CreateChild("Text");
        var continueText = continueTextNode.AddBehaviour<TextRenderer>();
        continueText.Space = RenderSpace.Screen;
        continueText.SortingLayer = layer;
        continueText.OrderInLayer = 100;
        continueText.Settings = new TextSettings(FontSize: continueSettings.GetFloat("text_size", 30), Alignment: TextAlignment.Center, Color: textDefault.WithAlpha(0));
        continueText.Text = (GameContext.Database?.Localize("General.Continue") ?? "Continue") + "  \u25B8";
        var cont = continueNode.AddBehaviour<DialogueContinueButton>();
        cont.ButtonReference = continueButton;
        cont.TextContinue = continueText;
        cont.ColorDefault = textDefault;
        cont.ColorHighlight = textHighlight;
        screen.ButtonContinue = cont;

        var speakers = s.GetSection("speakers") ?? new SceneSettings(s.Source);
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
