using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Frontend;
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
        GameContext.Database!.Localization.Bind(label, "General.Continue");
        var own = w.Engine.Scenes.Active.CreateNode("Own").AddBehaviour<TextRenderer>();
        own.Node.AddBehaviour(new LocalizeMe { Key = "General.Continue" });
        w.Frames(1);
        Assert.Equal("Continue", label.Text);
        Assert.Equal("Continue", own.Text);

        OptionsManager.instance!.SetLanguage(ESupportedLanguageCode.ru);

        Assert.Equal(30, doc.TextSituation.FontSize);           // the documents' Russian layout
        Assert.StartsWith("Продолжить", IntroController.instance!.TextButtonContinue!.Text);
        Assert.Equal("Продолжить", label.Text);
        Assert.Equal("Продолжить", own.Text);
        Assert.Equal("ru", SaveManager.instance!.CurrentOptions.CurrentLanguage);
    }

    [Fact]
    public void On_the_second_start_the_installed_language_is_taken_and_the_menu_follows_it()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "gravemint-tests", Guid.NewGuid().ToString("N"));
        using (var first = DeskWorld.Create(dataDir: dataDir))
        {
            Assert.True(SaveManager.instance!.ForceSave(true));
            Assert.False(SaveManager.instance.CurrentOptions.HasCheckedForNativeLanguage);
        }

        using var game = MenuGame.Start(dataDir, culture: "ru-RU");
        Assert.True(game.RunUntil(() => OptionsManager.instance?.bLoaded == true, 60));
        Assert.Equal("ru", game.Db.CurrentLanguage);
        Assert.True(SaveManager.instance!.CurrentOptions.HasCheckedForNativeLanguage);
        Assert.Equal(ESupportedLanguageCode.ru, SaveManager.instance.CurrentOptions.CurrentLanguageCode);
        Assert.Equal("Продолжить 1", game.Menu.TextButtonContinue!.Text);
    }
}
