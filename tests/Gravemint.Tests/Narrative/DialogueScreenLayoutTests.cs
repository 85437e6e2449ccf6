/*
 * Measures the dialogue screen in a headless engine, using the scene settings stored beside the
 * content folder. Each test builds the screen, runs a frame, puts texts in and compares the
 * resulting sizes or rectangles with the dialogue box. The choice and speaker tests get their host
 * from Screen and run a second frame before measuring; Drawn then gives a text's rectangle and
 * Inside compares two of them. The collection attribute puts the class in the shared game
 * collection, so it does not run in parallel with that collection's other tests.
 */
using Gravemint.Core;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.Platform.Logging;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Narrative;

[Collection(GameCollection.Name)]
public class DialogueScreenLayoutTests
{
    /// <summary>
    /// Appends whole copies until the length is reached, then cuts to exactly that length: the
    /// 100-character English sample takes three copies for 300, the 30-character Chinese one ten.
    /// The text must not be empty, or the loop would never end.
    /// </summary>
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
        // The settings path is relative to the folder that holds the content directory, hence the
        // step up to its parent.
        string root = Path.GetDirectoryName(Gravemint.Narrative.NarrativeFixture.FindContentDir())!;
        var settings = SceneSettings.Load(Path.Combine(root, DialogueScreenBuilder.SettingsFile));
        var screen = DialogueScreenBuilder.Build(host.Engine.Scenes.Active, null, settings);
        host.RunFrame();

        screen.SetLineText(Repeat(sample, 300));

        var text = screen.TextCurrent!;
        // Height alone could be met by a tiny font or by text that never wraps, so the font size
        // and the line count are checked as well.
        Assert.True(text.Layout.Height <= screen.TextBoxHeight, $"{text.Layout.Height} > {screen.TextBoxHeight} at size {text.FontSize}");
        Assert.True(text.FontSize >= screen.MinimumFontSize);
        Assert.True(text.LineCount >= 3, "the line should wrap over several lines, laid out " + text.LineCount);
        host.Engine.Dispose();
    }

    /// <summary>
    /// Hands over a host that has already run one frame. The caller owns it and disposes its
    /// engine, and must run another frame after changing texts.
    /// </summary>
    private static (HeadlessHost Host, DialogueScreen Screen) Screen()
    {
        var host = HeadlessHost.Create(new EngineOptions(), Log.Silent());
        string root = Path.GetDirectoryName(Gravemint.Narrative.NarrativeFixture.FindContentDir())!;
        var settings = SceneSettings.Load(Path.Combine(root, DialogueScreenBuilder.SettingsFile));
        var screen = DialogueScreenBuilder.Build(host.Engine.Scenes.Active, null, settings);
        host.RunFrame();
        return (host, screen);
    }

    /// <summary>Where a text is drawn (design pixels, y down): its box placed on its node by its pivot.</summary>
    private static Gravemint.Platform.Graphics.RectF Drawn(Gravemint.Platform.Text.TextRenderer t)
    {
        var p = t.Node.WorldPosition;
        var box = t.BoxSize;
        // The pivot counts up from the bottom while the rectangle's Y grows downwards, so Y uses
        // one minus the pivot. A 200 by 40 box at (500, 300) with pivot (0.5, 1) starts at (400,
        // 300); with pivot (0.5, 0) it starts at (400, 260).
        return new(p.X - t.Pivot.X * box.X, p.Y - (1f - t.Pivot.Y) * box.Y, box.X, box.Y);
    }

    /// <summary>
    /// Allows half a pixel on each edge for rounding: against an outer left edge of 100, an inner
    /// one of 99.6 passes and 99.4 fails.
    /// </summary>
    private static bool Inside(Gravemint.Platform.Graphics.RectF inner, Gravemint.Platform.Graphics.RectF outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f
        && inner.X + inner.Width <= outer.X + outer.Width + 0.5f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.5f;

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(8)]
    public void Choices_are_drawn_where_they_are_clicked_and_stay_inside_the_box(int count)
    {
        var (host, screen) = Screen();
        var buttons = new List<DialogueChoiceButton>();
        for (int i = 0; i < count; i++)
        {
            var node = screen.ButtonChoiceTemplate!.Instantiate(host.Engine.Scenes.Active, screen.PanelChoice);
            var b = node.GetBehaviour<DialogueChoiceButton>()!;
            // Every other choice is long enough to wrap onto a second line.
            b.TextChoice!.Text = i % 2 == 0 ? "Nice tie." : "Thirteen? That is a number, not a name, and I would like a name of my own, please.";
            buttons.Add(b);
        }
        // The rows are laid out only once every button has its final text, wrapped ones included.
        screen.LayoutChoices!(buttons);
        host.RunFrame();

        var box = screen.DialogueBox;
        float previousBottom = float.MinValue;
        foreach (var b in buttons)
        {
            var hit = b.ButtonReference!.ScreenRect;
            var text = Drawn(b.TextChoice!);
            Assert.True(Inside(hit, box), $"choice row {hit} leaves the box {box}");
            Assert.True(Inside(text, hit), $"choice text {text} is drawn outside its hit area {hit}");
            // Centred in its row: the hit area reaches as far above the text as below it.
            Assert.Equal(hit.Y + hit.Height / 2, text.Y + text.Height / 2, 1f);
            // Rows must also run down the screen in list order, since each is compared with the
            // one before; the float.MinValue start lets the first row pass.
            Assert.True(hit.Y >= previousBottom, "choice rows overlap");
            previousBottom = hit.Y + hit.Height;
        }
        host.Engine.Dispose();
    }

    [Theory]
    [InlineData("Ah. You've arrived. Good. Sit down.")]
    [InlineData("Welcome to the Gravemint. I am Fate. You are Reaper 13, and this is the desk where you will decide who lives and who does not.")]
    public void One_and_two_line_lines_and_the_speaker_sit_inside_the_box(string line)
    {
        var (host, screen) = Screen();
        screen.SetLineText(line);
        screen.TextSpeaker!.Text = "Fate";
        host.RunFrame();
        var box = screen.DialogueBox;
        var name = Drawn(screen.TextSpeaker);
        var text = Drawn(screen.TextCurrent!);
        Assert.True(Inside(name, box), $"the speaker's name {name} is not inside the box {box}");
        Assert.True(Inside(text, box), $"the line {text} is not inside the box {box}");
        // No tolerance here: a name at Y 800 that is 40 high needs the line to start at 840 or
        // lower.
        Assert.True(text.Y >= name.Y + name.Height, "the line overlaps the speaker's name");
        host.Engine.Dispose();
    }
}
