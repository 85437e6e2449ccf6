using Gravemint.Comics;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Frontend;
using Gravemint.Gadgets;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.Platform.Text;
using Gravemint.Tests.Core;
using Gravemint.Tests.Desk;

namespace Gravemint.Tests.Frontend;

/// <summary>
/// Every text of every language in the box the game shows it in: the game booted on the real content, the
/// language switched the way the options switch it, and each text put into the real text element of its box
/// (documents, letter, dialogue lines and choices, speakers' names, speech bubbles, hover line, menu, options,
/// confirmations, comic balloons; news items in the phone's column). A text that does not fit even shrunk to its
/// box's smallest size fails with its language, key and box. Layout is in design pixels, the same at every window
/// size; what a window size changes is how big the letters end up on screen, so each window size also checks that
/// no text shrank below a readable size there.
/// </summary>
[Collection(GameCollection.Name)]
public class TextBoxesTests
{
    /// <summary>The smallest letters, in screen pixels, a text may be shrunk to.</summary>
    private const float ReadableScreenPixels = 9.5f;

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void Every_text_of_every_language_fits_its_box(int windowWidth, int windowHeight)
    {
        using var w = DeskWorld.Create();
        var db = w.Db;
        var boxes = new Boxes(w.Engine);
        float screenScale = Math.Min(windowWidth / 1920f, windowHeight / 1080f);
        var problems = new List<string>();
        var checkedBoxes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var code in Enum.GetValues<ESupportedLanguageCode>())
        {
            OptionsManager.instance!.SetLanguage(code, click: false);
            w.Frames(1);
            foreach (var (key, text, box) in Texts(db))
            {
                var renderer = boxes.For(box, text);
                if (renderer is null)
                {
                    problems.Add($"{code} {key}: no text element has the box '{box}'");
                    continue;
                }
                checkedBoxes.Add(box);
                renderer.Text = text;
                if (!renderer.Fits)
                {
                    problems.Add($"{code} {key} does not fit {box}: \"{text}\"");
                    continue;
                }
                if (OpensALineWithADash(renderer.Layout))
                {
                    problems.Add($"{code} {key} in {box} opens a line with a dash: \"{text}\"");
                }
                if (EndsOnALoneCjkCharacter(renderer.Layout))
                {
                    problems.Add($"{code} {key} in {box} ends on a line of one character: \"{text}\"");
                }
                if (box == MenuScene.ButtonBox.Name && renderer.Layout.Width > MenuScene.ButtonRoomBetweenSkulls)
                {
                    problems.Add($"{code} {key} runs into the skulls of its menu button ({renderer.Layout.Width:0} px): \"{text}\"");
                    continue;
                }
                float smallest = renderer.FittedFontSize * w.Engine.Fonts.SizeScale(renderer.Layout.Language) * screenScale;
                float intended = renderer.FontSize * w.Engine.Fonts.SizeScale(renderer.Layout.Language) * screenScale;
                if (smallest < ReadableScreenPixels && smallest < intended)
                {
                    problems.Add($"{code} {key} in {box} shrinks to {smallest:0.0} px on a {windowWidth}x{windowHeight} screen: \"{text}\"");
                }
            }
            // News items scroll in the phone's column: only a word wider than the column would be broken.
            var news = Phone.instance!.TextNews!;
            foreach (var (key, text) in News(db))
            {
                var layout = w.Engine.Fonts.Layout(text, news.Settings);
                if (layout.BrokeWord)
                {
                    problems.Add($"{code} {key}: a word is broken in the phone's news column: \"{text}\"");
                }
            }
        }
        var byBox = problems.GroupBy(p => string.Join(' ', p.Split(' ').Take(1)) + " " + (p.Contains(" does not fit ") ? p.Split(" does not fit ")[1].Split(':')[0] : "other"))
            .Select(g => $"{g.Key}: {g.Count()}");
        Assert.True(problems.Count == 0, problems.Count + " texts do not fit (" + string.Join(", ", byBox) + "):\n" + string.Join("\n", problems.Take(60)));
        // Every kind of box was reached (a renamed box would otherwise silently stop being checked).
        Assert.Superset(new HashSet<string>(["document.name", "document.job", "document.bio", "document.label", "document.mark_label", "letter.top",
            "letter.bottom", "letter.front", "dialogue.line", "dialogue.choice", "dialogue.speaker", "bubble", "hud.hover", "menu.button",
            "options.label", "options.value", "options.button", "options.title", "confirm.question", "button.dialog", "comic.balloon", "comic.prompt"]), checkedBoxes);
    }

    /// <summary>Every text and the box it is shown in, in the current language, as the game composes it.</summary>
    private static IEnumerable<(string Key, string Text, string Box)> Texts(NarrativeDatabase db)
    {
        string L(string key) => db.Localize(key);
        string Counter(string text) => DialogueScreen.PrepareLine(text, 999, out _);
        var hubTargets = new HashSet<NarrativeObject>(db.Objects.Where(o => o.Kind == NarrativeKind.Hub)
            .SelectMany(h => h.OutputPins).SelectMany(p => p.Connections).Select(c => c.Target));
        string note = L("General.Desk.FateSpareNote");
        string longestName = "";
        foreach (var p in db.GetObjectsOfTemplate("template_profile"))
        {
            if (p.Parent?.Name == "credits_authors")
            {
                continue; // the credits' documents are laid out by the credits
            }
            string name = Counter(db.Localize(p, "profile_name"));
            longestName = name.Length > longestName.Length ? name : longestName;
            yield return (p.Name + ".profile_name", name, Paperwork.NameBox.Name);
            yield return (p.Name + ".profile_age", Paperwork.ShownAge(db, p), Paperwork.NameBox.Name);
            yield return (p.Name + ".profile_job", db.Localize(p, "profile_job"), Paperwork.JobBox.Name);
            // Fate's attention note can land on any document.
            yield return (p.Name + ".profile_bio", db.Localize(p, "profile_bio") + " " + note, Paperwork.BioBox.Name);
        }
        foreach (var t in db.GetObjectsOfTemplate("template_day_task"))
        {
            yield return (t.Name + ".task_description_top", db.Localize(t, "task_description_top"), LetterOfFate.TopBox.Name);
            yield return (t.Name + ".task_description_bottom", db.Localize(t, "task_description_bottom"), LetterOfFate.BottomBox.Name);
        }
        foreach (var f in db.Objects.Where(o => o.Kind == NarrativeKind.DialogueFragment && o.TextKey.Length > 0))
        {
            string text = Counter(db.Localize(f.TextKey));
            bool bubbles = f.Source.File.StartsWith("flows/shop/", StringComparison.Ordinal) || f.Source.File.StartsWith("flows/mirror/", StringComparison.Ordinal)
                || f.Source.File == "flows/postgame.flow";
            string box = bubbles ? (hubTargets.Contains(f) ? "bubble.choice" : "bubble") : hubTargets.Contains(f) ? "dialogue.choice" : "dialogue.line";
            yield return (f.TextKey, text, box);
        }
        foreach (var speaker in db.Objects.Where(o => o.Kind == NarrativeKind.Entity))
        {
            yield return (speaker.Name + ".display", DialogueScreen.SpeakerName(speaker), "dialogue.speaker");
        }
        foreach (var key in db.Localization.Keys.Where(k => k.StartsWith("General.", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            string? box = GeneralBox(key);
            if (box is not null)
            {
                yield return (key, L(key).Replace("{0}", "28", StringComparison.Ordinal), box);
            }
        }
        // What the hover line composes: a document's name and a remark after it; a question naming a long item.
        foreach (var key in db.Localization.Keys.Where(k => k.StartsWith("General.Paperwork.Hover", StringComparison.Ordinal)))
        {
            yield return (key + " (after a name)", Paperwork.NameAndRemark(longestName, L(key)), HUDManager.HoverBox.Name);
        }
        yield return ("General.Options (the title)", L("General.Options"), "options.title");
        yield return ("General.BuyConfirmQuestion (a long item)", L("General.BuyConfirmQuestion").Replace("{0}", LongestItemName(db), StringComparison.Ordinal)
            .Replace("{1}", "2500", StringComparison.Ordinal), ConfirmDialog.QuestionBox.Name);
    }

    /// <summary>A line wrapped at the space before a dash, so that the dash opens the next line.</summary>
    private static bool OpensALineWithADash(TextLayoutResult layout)
    {
        for (int i = 1; i < layout.Glyphs.Count; i++)
        {
            var g = layout.Glyphs[i];
            if (g.Line != layout.Glyphs[i - 1].Line && g.Codepoint is 0x2013 or 0x2014 && layout.Glyphs[i - 1].Codepoint == ' ')
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A text of several lines whose last line holds a single CJK character, with at most its punctuation.</summary>
    private static bool EndsOnALoneCjkCharacter(TextLayoutResult layout)
    {
        if (layout.Glyphs.Count == 0 || layout.Glyphs[^1].Line == 0)
        {
            return false;
        }
        int last = layout.Glyphs[^1].Line;
        var tail = layout.Glyphs.Where(g => g.Line == last && g.Codepoint != ' ').ToList();
        int letters = tail.Count(g => !"。，、！？：；）」』”….,!?".Contains((char)g.Codepoint));
        return tail.Count <= 2 && letters == 1 && tail[0].Codepoint >= 0x2E80;
    }

    private static string LongestItemName(NarrativeDatabase db) =>
        db.GetObjectsOfTemplate("template_item").Select(i => db.Localize(i, "item_name")).OrderByDescending(n => n.Length).FirstOrDefault() ?? "";

    /// <summary>The box of one of the game's own texts; null for texts of screens this test does not reach.</summary>
    private static string? GeneralBox(string key)
    {
        if (key.StartsWith("General.HoverText.", StringComparison.Ordinal))
        {
            return HUDManager.HoverBox.Name;
        }
        if (key.StartsWith("General.Letter.Front.", StringComparison.Ordinal))
        {
            return LetterOfFate.FrontBox.Name;
        }
        if (key.StartsWith("General.Comic.", StringComparison.Ordinal))
        {
            return ComicScene.BalloonBox.Name;
        }
        if (key.StartsWith("General.Options.ScreenMode.", StringComparison.Ordinal))
        {
            return "options.value";
        }
        if (key.StartsWith("General.RestartConfirm.", StringComparison.Ordinal) || key.StartsWith("General.FaxConfirmQuestion", StringComparison.Ordinal)
            || key.StartsWith("General.EndDayConfirm.", StringComparison.Ordinal) || (key.StartsWith("General.MarkConfirm.", StringComparison.Ordinal) && key != "General.MarkConfirm.OptOut"))
        {
            return ConfirmDialog.QuestionBox.Name;
        }
        return key switch
        {
            "General.Continue" or "General.ContinueDay" or "General.NewGame" or "General.NewGamePlus" or "General.Options" or "General.Gallery"
                or "General.Achievements" or "General.Community" or "General.MainMenu" or "General.Quit" or "General.Resume" => MenuScene.ButtonBox.Name,
            "General.Options.VolumeMaster" or "General.Options.VolumeMusic" or "General.Options.VolumeVoice" or "General.Options.VolumeGeneral"
                or "General.Options.Language" or "General.Options.Resolution" or "General.Options.ScreenMode" or "General.Options.SkipMarkConfirmation"
                or "General.Options.StreamerMode" or "General.Options.StreamChannel" or "General.Options.StreamServer" or "General.Options.StreamPort"
                or "General.Options.StreamTls" or "General.Options.StreamToken" => "options.label",
            "General.Back" or "General.Options.Online" => "options.button",
            "General.Yes" or "General.No" or "General.Ok" => "button.dialog",
            "General.Paperwork.LabelName" or "General.Paperwork.LabelAge" or "General.Paperwork.LabelJob" => Paperwork.LabelBox.Name,
            "General.Paperwork.LabelDie" or "General.Paperwork.LabelLive" => Paperwork.MarkLabelBox.Name,
            "General.IntroComic.BeginWork" => ComicScene.PromptBox.Name,
            _ => null,
        };
    }

    /// <summary>The news items of the people and the situation headlines, in the current language.</summary>
    private static IEnumerable<(string Key, string Text)> News(NarrativeDatabase db)
    {
        foreach (var p in db.GetObjectsOfTemplate("template_profile"))
        {
            foreach (var field in new[] { "profile_appearance_news_first", "profile_death_news_first", "profile_death_news_second", "profile_death_news_third",
                "profile_spare_news_first", "profile_spare_news_second", "profile_spare_news_third" })
            {
                if (p.Template?.FindField(field) is not null && db.Localize(p, field) is { Length: > 0 } text)
                {
                    yield return (p.Name + "." + field, text);
                }
            }
        }
        foreach (var key in db.Localization.Keys.Where(k => k.StartsWith("General.News.", StringComparison.Ordinal)))
        {
            yield return (key, db.Localize(key));
        }
    }

    /// <summary>The real text element of each box, found in the booted game; the comics and the bubbles get theirs made as their scenes make them.</summary>
    private sealed class Boxes
    {
        private readonly Dictionary<string, TextRenderer> byName = new(StringComparer.Ordinal);
        private readonly Engine engine;
        private readonly Node scratch;
        private readonly Dictionary<SpeechBubbleTemplate, TextRenderer> bubbles = new();

        public Boxes(Engine engine)
        {
            this.engine = engine;
            var all = new List<TextRenderer>();
            engine.Scenes.Active.Root.GetAllInChildren(all);
            engine.Scenes.Persistent.Root.GetAllInChildren(all);
            foreach (var t in all)
            {
                if (t.Box is { } box)
                {
                    byName.TryAdd(box.Name, t);
                }
            }
            scratch = engine.Scenes.Active.CreateNode("TextBoxesTest");
            // The dialogue line takes its box when a line is set (its height comes from the choices' layout).
            if (DialogueScreen.instance is { TextCurrent: { } line } screen)
            {
                screen.SetLineText("");
                byName["dialogue.line"] = line;
            }
            // A choice button as the dialogue screen makes it.
            if (DialogueScreen.instance is { ButtonChoiceTemplate: { } template })
            {
                var button = template.Instantiate(engine.Scenes.Active, scratch).GetBehaviour<DialogueChoiceButton>();
                if (button?.TextChoice is { } choice)
                {
                    byName["dialogue.choice"] = choice;
                }
            }
            Make(ComicScene.BalloonBox, ComicScene.BalloonSettings);
            Make(ComicScene.PromptBox, ComicScene.PromptSettings);
        }

        private void Make(TextBox box, TextSettings settings)
        {
            var t = scratch.CreateChild(box.Name).AddBehaviour<TextRenderer>();
            t.Settings = settings;
            t.Box = box;
            byName[box.Name] = t;
        }

        public TextRenderer? For(string box, string text)
        {
            if (box is "bubble" or "bubble.choice" && SpeechBubbleManager.instance is { } manager)
            {
                var template = box == "bubble" ? manager.GetSpeechBubbleForString(text) : manager.GetChoiceBubbleForString(text);
                if (!bubbles.TryGetValue(template, out var made))
                {
                    var bubble = SpeechBubble.Create(scratch, template, "HUD", 1);
                    made = bubble.TextSpeechBubble!;
                    made.FontSize = Math.Max(bubble.PreferredFontSize, SpeechBubble.MinimumFontSize);
                    made.Box = SpeechBubble.BoxFor(made.WrapWidth, bubble.TextBoxHeight);
                    bubbles[template] = made;
                }
                byName["bubble"] = made;
                return made;
            }
            return byName.GetValueOrDefault(box);
        }
    }
}
