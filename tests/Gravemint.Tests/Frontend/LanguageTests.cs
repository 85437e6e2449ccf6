/*
 * Follows a language change through a running game: the desk's documents, the menu, the dialogue
 * screen, the confirmation cards and the fonts. Tests start a DeskWorld or a MenuGame, call
 * SetLanguage on the options and compare captions with fixed words or with the database's own
 * lookup. Two tests start twice on one data folder to see which language the next start takes. The
 * screens are static instances shared by the process, so the class belongs to the shared game
 * collection.
 */
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Frontend;
using Gravemint.Narrative;
using Gravemint.Platform.Text;
using Gravemint.State;
using Gravemint.Tests.Core;
using Gravemint.Tests.Desk;

namespace Gravemint.Tests.Frontend;

/// <summary>A change of language reaches what is already on screen, through the game's boot.</summary>
[Collection(GameCollection.Name)]
public class LanguageTests
{
    [Fact]
    public void Choosing_a_language_relocalises_the_documents_the_continue_button_and_bound_texts()
    {
        using var w = DeskWorld.Create();
        var doc = w.Papers.PaperworkList[0];
        Assert.Equal(22, doc.TextSituation!.FontSize);
        var label = w.Engine.Scenes.Active.CreateNode("Label").AddBehaviour<TextRenderer>();
        // Two ways of localising a text are covered: a renderer bound through the database, and
        // one whose node carries a LocalizeMe behaviour.
        GameContext.Database!.Localization.Bind(label, "General.Continue");
        var own = w.Engine.Scenes.Active.CreateNode("Own").AddBehaviour<TextRenderer>();
        own.Node.AddBehaviour(new LocalizeMe { Key = "General.Continue" });
        w.Frames(1);
        Assert.Equal("Continue", label.Text);
        Assert.Equal("Continue", own.Text);

        // No frame runs between this call and the checks, so everything below has to be updated
        // within SetLanguage itself.
        OptionsManager.instance!.SetLanguage(ESupportedLanguageCode.ru);

        // Every language keeps the document's sizes; the font follows the language.
        Assert.Equal(22, doc.TextSituation.FontSize);
        Assert.Equal("ru", doc.TextSituation.Layout.Language);
        Assert.Equal("ru", w.Engine.Fonts.Language);
        // Only the start is compared because this caption goes on with the day number.
        Assert.StartsWith("Продолжить", IntroController.instance!.TextButtonContinue!.Text);
        Assert.Equal("Продолжить", label.Text);
        Assert.Equal("Продолжить", own.Text);
        Assert.Equal("ru", SaveManager.instance!.CurrentOptions.CurrentLanguage);
    }

    [Fact]
    public void A_language_chosen_during_a_run_reaches_the_dialogues_continue_button_and_the_confirmations_buttons()
    {
        using var w = DeskWorld.Create();
        static string Caption(Gravemint.Platform.UI.Button? b) => b!.Node.GetInChildren<TextRenderer>()!.Text;
        // Four different cards are checked through their common base, including ones that have not
        // been opened, so the captions must change while a card is hidden.
        var cards = new ConfirmDialog[] { MarkConfirm.instance!, FaxConfirm.instance!, EndDayConfirm.instance!, RestartConfirm.instance! };
        Assert.All(cards, c => Assert.Equal("Yes", Caption(c.ButtonYes)));

        OptionsManager.instance!.SetLanguage(ESupportedLanguageCode.ru);
        w.Frames(1);
        Assert.StartsWith("Продолжить", DialogueScreen.instance!.ButtonContinue!.TextContinue!.Text);
        Assert.All(cards, c => Assert.Equal(("Да", "Нет", "ОК"), (Caption(c.ButtonYes), Caption(c.ButtonNo), Caption(c.ButtonOk))));

        // This goes from one chosen language straight to another, so captions must not depend on
        // still holding their English text.
        OptionsManager.instance.SetLanguage(ESupportedLanguageCode.es);
        w.Frames(1);
        Assert.StartsWith("Continuar", DialogueScreen.instance.ButtonContinue.TextContinue.Text);
        Assert.All(cards, c => Assert.Equal(("Sí", "Aceptar"), (Caption(c.ButtonYes), Caption(c.ButtonOk))));
    }

    [Theory]
    [InlineData(ESupportedLanguageCode.zhs, "Noto Sans CJK SC")]
    [InlineData(ESupportedLanguageCode.zht, "Noto Sans CJK TC")]
    public void Chinese_is_set_in_its_own_face_of_the_collection_on_every_screen(ESupportedLanguageCode code, string family)
    {
        // The result depends on the machine: without the collection file the test ends here and
        // passes without checking a face.
        var want = FontLocator.MatchFace(family);
        if (want is null || !want.Path.Contains("NotoSansCJK", StringComparison.Ordinal))
        {
            return; // the collection is not installed here
        }
        using var w = DeskWorld.Create();
        OptionsManager.instance!.SetLanguage(code);
        w.Frames(1);
        var doc = w.Papers.PaperworkList[0];
        var texts = new List<TextRenderer?>
        {
            doc.TextSituation, doc.TextName, doc.LabelName, LetterOfFate.instance?.TextLetterTop, HUDManager.instance?.TextHover,
            IntroController.instance?.TextButtonContinue, DialogueScreen.instance?.TextCurrent,
        };
        // The list is built with null-safe access, so a screen that was never built shows up here
        // as a failure.
        Assert.All(texts, t => Assert.NotNull(t));
        foreach (var t in texts)
        {
            t!.Text = "命运女士";
            // A glyph holds a position in the list of faces for its style and language, not the
            // face itself. That list is fetched to find the face actually used, and FaceIndex, its
            // place inside the collection file, is compared with the face wanted.
            var glyph = t.Layout.Glyphs[0];
            var face = w.Engine.Fonts.Get(glyph.Style, t.Layout.Language).Faces[glyph.Face];
            Assert.Equal(want.Index, face.FaceIndex);
            Assert.Equal(LanguageFonts.Tag(code), t.Layout.Language);
        }
        // The dialogue screen names the face it sets its lines in.
        Assert.Equal(want.ToString(), DialogueScreen.instance!.CurrentFont);
        // Back in English the same texts are set in the Latin face again.
        OptionsManager.instance.SetLanguage(ESupportedLanguageCode.en);
        doc.TextName!.Text = "Agnes Pell";
        var latin = doc.TextName.Layout.Glyphs[0];
        Assert.DoesNotContain("CJK", w.Engine.Fonts.Get(latin.Style, doc.TextName.Layout.Language).Faces[latin.Face].Path, StringComparison.Ordinal);
    }

    [Fact]
    public void On_the_second_start_the_installed_language_is_taken_and_the_menu_follows_it()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "gravemint-tests", Guid.NewGuid().ToString("N"));
        // The first session saves its data and leaves the native language unchecked. It must be
        // disposed before the second start opens the same folder.
        using (var first = DeskWorld.Create(dataDir: dataDir))
        {
            Assert.True(SaveManager.instance!.ForceSave(true));
            Assert.False(SaveManager.instance.CurrentOptions.HasCheckedForNativeLanguage);
        }

        // The culture stands for the installed language. It is taken because the saved options say
        // that the check has not been made, and the flag is then set.
        using var game = MenuGame.Start(dataDir, culture: "ru-RU");
        Assert.True(game.RunUntil(() => OptionsManager.instance?.bLoaded == true, 60));
        Assert.Equal("ru", game.Db.CurrentLanguage);
        Assert.True(SaveManager.instance!.CurrentOptions.HasCheckedForNativeLanguage);
        Assert.Equal(ESupportedLanguageCode.ru, SaveManager.instance.CurrentOptions.CurrentLanguageCode);
        Assert.Equal("Продолжить — день 1", game.Menu.TextButtonContinue!.Text);
    }

    [Fact]
    public void A_language_chosen_before_is_the_one_of_the_menu_and_its_cards_on_the_next_start()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "gravemint-tests", Guid.NewGuid().ToString("N"));
        using (var first = MenuGame.Start(dataDir))
        {
            Assert.True(first.RunUntil(() => OptionsManager.instance?.bLoaded == true, 60));
            // Nothing is saved explicitly here, so the choice has to be stored by the game before
            // the first session ends.
            OptionsManager.instance!.SetLanguage(ESupportedLanguageCode.zht, click: false);
        }

        using var game = MenuGame.Start(dataDir);
        Assert.True(game.RunUntil(() => OptionsManager.instance?.bLoaded == true, 60));
        // The condition is never true, so this simply runs to its limit of two further steps; the
        // result is of no interest.
        game.RunUntil(() => false, 2);
        Assert.Equal("zht", game.Db.CurrentLanguage);
        var menu = game.Menu;
        // Resume and main menu belong to the pause menu and are hidden here, but their captions
        // must already be in the chosen language.
        foreach (var (button, key) in new[] { (menu.ButtonNewGame, "General.NewGame"), (menu.ButtonOptions, "General.Options"),
            (menu.ButtonQuit, "General.Quit"), (menu.ButtonExit, "General.Resume"), (menu.ButtonMainMenu, "General.MainMenu") })
        {
            Assert.Equal(game.Db.Localize(key), button!.Node.GetInChildren<TextRenderer>()!.Text);
        }
        // The cards the menu built at boot answer in it too.
        AssertCaptions(RestartConfirm.instance!, game.Db, "General.Yes", "General.No");
        AssertCaptions(QuitConfirm.instance!, game.Db, "General.QuitConfirm.Quit", "General.QuitConfirm.Stay");
    }

    [Fact]
    public void The_desks_confirmations_ask_in_the_chosen_language_and_follow_a_change()
    {
        using var w = DeskWorld.Create();
        var doc = w.Papers.PaperworkList[0];
        var mark = MarkConfirm.instance!;
        // The opt-out caption is found by its node's name, so renaming that node breaks this test.
        var optOut = mark.Node.Find("OptOutCaption")!.GetInChildren<TextRenderer>()!;
        // English comes last because the literal comparison after the loop reads the text left by
        // the final round.
        foreach (var code in new[] { ESupportedLanguageCode.ru, ESupportedLanguageCode.zht, ESupportedLanguageCode.en })
        {
            OptionsManager.instance!.SetLanguage(code, click: false);
            w.Frames(1);
            mark.Show(doc, EPaperworkMarkType.Die, doc.MarkDie!);
            Assert.Equal(w.Db.Localize("General.MarkConfirm.Default"), mark.TextConfirm!.Text);
            Assert.Equal(w.Db.Localize("General.MarkConfirm.OptOut"), optOut.Text);
            AssertCaptions(mark, w.Db, "General.Yes", "General.No");
            // The card is hidden directly, not answered, so no mark is made and the next round can
            // open it again.
            mark.Node.SetActive(false);
            EndDayConfirm.instance!.Show();
            Assert.Equal(w.Db.Localize("General.EndDayConfirm.Question"), EndDayConfirm.instance.TextConfirm!.Text);
            AssertCaptions(EndDayConfirm.instance, w.Db, "General.Yes", "General.No");
            EndDayConfirm.instance.Node.SetActive(false);
            // The fax card is never shown in this test; its captions have to follow the language
            // all the same.
            AssertCaptions(FaxConfirm.instance!, w.Db, "General.Yes", "General.No");
        }
        Assert.Equal("Make it final? The world will feel it at once.", mark.TextConfirm!.Text);
    }

    [Fact]
    public void After_choosing_Spanish_the_end_of_day_question_and_the_mark_prompts_are_in_Spanish()
    {
        using var w = DeskWorld.Create();
        var doc = w.Papers.PaperworkList[0];
        OptionsManager.instance!.SetLanguage(ESupportedLanguageCode.es, click: false);
        w.Frames(1);

        EndDayConfirm.instance!.Show();
        Assert.Equal("¿Terminar el día? El escritorio esperará hasta mañana.", EndDayConfirm.instance.TextConfirm!.Text);
        EndDayConfirm.instance.Node.SetActive(false);

        // Whose file it is (anyone's, the player's own, Fate's) and which box picks the prompt.
        var mark = MarkConfirm.instance!;
        foreach (var (owner, type, expected) in new[]
        {
            ("", EPaperworkMarkType.Die, "¿Es definitivo? El mundo lo notará enseguida."),
            ("own", EPaperworkMarkType.Live, "Es tu propio expediente. ¿Perdonarte?"),
            ("fate", EPaperworkMarkType.Die, "Es el expediente del Destino. ¿Marcarla para morir?"),
        })
        {
            // Both profiles are set in each round, one of them to null at least, so that an owner
            // from an earlier round cannot pick the prompt of a later one.
            w.Game.GrimReaperPaperworkProfile = owner == "own" ? doc.AssignedProfile : null;
            w.Game.FatePaperworkProfile = owner == "fate" ? doc.AssignedProfile : null;
            mark.Show(doc, type, type == EPaperworkMarkType.Die ? doc.MarkDie! : doc.MarkLive!);
            Assert.Equal(expected, mark.TextConfirm!.Text);
            mark.Node.SetActive(false);
        }
        Assert.Equal("No volver a preguntar", mark.Node.Find("OptOutCaption")!.GetInChildren<TextRenderer>()!.Text);
        // The shop's card, built after the choice, answers in Spanish from the start.
        var buy = Gravemint.Building.BuyConfirm.Create(w.Engine.Scenes.Active.CreateNode("Hud"));
        Assert.Equal(("Sí", "No", "Aceptar"), (Caption(buy.ButtonYes), Caption(buy.ButtonNo), Caption(buy.ButtonOk)));
    }

    private static string Caption(Gravemint.Platform.UI.Button? b) => b!.Node.GetInChildren<TextRenderer>()!.Text;

    private static void AssertCaptions(ConfirmDialog card, NarrativeDatabase db, string yesKey, string noKey)
    {
        // If the lookup handed back the key itself, the comparisons below could agree without any
        // translation, so the yes text must first differ from its key.
        Assert.NotEqual(yesKey, db.Localize(yesKey));
        Assert.Equal(db.Localize(yesKey), card.ButtonYes!.Node.GetInChildren<TextRenderer>()!.Text);
        Assert.Equal(db.Localize(noKey), card.ButtonNo!.Node.GetInChildren<TextRenderer>()!.Text);
    }
}
