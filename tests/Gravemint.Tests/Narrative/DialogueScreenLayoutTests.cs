using Gravemint.Core;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.Platform.Logging;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Narrative;

[Collection(GameCollection.Name)]
public class DialogueScreenLayoutTests
{
    private static string Repeat(string text, int length)
    {
        var s = new System.Text.StringBuilder();
        while (s.Length < length)
        {
            s.Append(text);
        }
        return s.ToString(0, length);
    }

    [Theory]
    [InlineData("The reaper reads the file twice, then a third time, because the boss said thoroughness is a virtue. ")]
    [InlineData("Жнец перечитывает дело дважды, а потом ещё раз, потому что начальница ценит усердие. ")]
    [InlineData("死神把档案读了两遍，又读了第三遍，因为老板说认真是一种美德。")]
    public void ALineOfThreeHundredCharactersFitsTheBox(string sample)
    {
        var host = HeadlessHost.Create(new EngineOptions(), Log.Silent());
        string root = Path.GetDirectoryName(Gravemint.Narrative.NarrativeFixture.FindContentDir())!;
        var settings = SceneSettings.Load(Path.Combine(root, DialogueScreenBuilder.SettingsFile));
        var screen = DialogueScreenBuilder.Build(host.Engine.Scenes.Active, null, settings);
        host.RunFrame();

        screen.SetLineText(Repeat(sample, 300));

        var text = screen.TextCurrent!;
        Assert.True(text.Layout.Height <= screen.TextBoxHeight, $"{text.Layout.Height} > {screen.TextBoxHeight} at size {text.FontSize}");
        Assert.True(text.FontSize >= screen.MinimumFontSize);
        Assert.True(text.LineCount >= 3, "the line should wrap over several lines, laid out " + text.LineCount);
        host.Engine.Dispose();
    }
}
