/*
 * Boots the game headless with the text size at its largest and measures laid-out text against the
 * boxes that hold it. A shared helper saves the setting first, so both tests start from the same
 * scaled fonts. One test walks through the dialogue screen: spoken lines, then choices, then
 * speaker names, then one overlong line. The other measures hover texts and captions against the
 * screen. Misfits are gathered in a list and asserted at the end, so one run reports many keys
 * instead of stopping at the first.
 */
using System.Numerics;
using Gravemint.Frontend;
using Gravemint.Narrative;
using Gravemint.Platform.Text;
using Gravemint.State;
using Gravemint.Tests.Core;
using Gravemint.Tests.Platform;

namespace Gravemint.Tests.Frontend;

/// <summary>
/// Every text box that follows the player's text size, filled with every English text the content gives it, at the
/// largest size (150 %): nothing spills out of its box or off the screen, and nothing is shrunk below its floor.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class LargeTextLayoutTests
{
    /// <summary>
    /// Waits for the options to load before changing them, then goes through SaveOptions and
    /// confirms that the fonts really scale by 1.5. Without that check the tests could measure
    /// normal-sized text and pass for nothing. The caller disposes the game.
    /// </summary>
    private static MenuGame AtLargestText()
    {
        var game = MenuGame.Start();
        Assert.True(game.RunUntil(() => OptionsManager.instance?.bLoaded == true, 300));
        var save = SaveManager.instance!;
        var options = save.CurrentOptions;
        options.TextSizePercent = Options.MaxTextSize;
        save.SaveOptions(options);
        Assert.Equal(1.5f, game.Engine.Fonts.TextScale);
        return game;
    }

    [Fact]
    public void Every_dialogue_line_fits_its_box_at_150_percent_the_box_growing_upwards_when_it_must()
    {
        // With no system font the test returns at once and counts as passed, having measured
        // nothing.
        if (TestHost.SystemFont() is null)
        {
            return;
        }
        using var game = AtLargestText();
        game.Menu.StartNewGame();
        Assert.True(game.RunUntil(() => game.Scene == Gravemint.Comics.ComicScene.IntroComicName, 60));
        // Answers the end-of-comic question directly, which leads to the office without playing
        // the panels.
        Gravemint.Comics.ComicEndConfirm.instance!.Show();
        Gravemint.Comics.ComicEndConfirm.instance.OnYesClicked();
        Assert.True(game.RunUntil(() => DialogueScreen.instance?.bIsShown == true && !DialogueScreen.instance.bDialogueStarting, 600));
        var screen = DialogueScreen.instance!;
        var text = screen.TextCurrent!;
        Assert.True(text.FollowsTextSize);
        var problems = new List<string>();
        int lines = 0;
        foreach (var fragment in game.Db.Objects.Where(o => o.Kind == NarrativeKind.DialogueFragment && !string.IsNullOrEmpty(o.TextKey)))
        {
            string line = game.Db.Localize(fragment.TextKey!);
            // Empty texts are left out of the count too, so the minimum asserted below speaks of
            // real lines.
            if (line.Length == 0)
            {
                continue;
            }
            lines++;
            screen.SetLineText(line);
            // Space from the text's top to the box's bottom, less a 20 px margin. With the box at
            // Y 800, 260 high, and the text at 850, that is 800 + 260 - 20 - 850 = 190 px. It is
            // read after SetLineText because a long line moves the box's top.
            float room = screen.DialogueBox.Y + screen.DialogueBox.Height - 20f - (text.Node.WorldPosition.Y);
            // The floor scales with the text: a minimum of 20 becomes 30 here, and the 0.01
            // absorbs rounding.
            if (text.EffectiveFontSize < screen.MinimumFontSize * 1.5f - 0.01f)
            {
                problems.Add($"{fragment.TextKey}: shrunk to {text.EffectiveFontSize}");
            }
            // Y grows downwards, so a negative top means the box has grown off the screen.
            if (text.Layout.Height > room + 1f || screen.DialogueBox.Y < 0)
            {
                problems.Add($"{fragment.TextKey}: {text.Layout.Height:0} px of text in {room:0} px: \"{line[..Math.Min(60, line.Length)]}\"");
            }
        }
        // Guards against an empty pass: if the query found little or nothing, the problem list
        // would be empty as well.
        Assert.True(lines > 500, $"only {lines} lines read");
        Assert.True(problems.Count == 0, $"{problems.Count} of {lines} lines do not fit at 150 %:\n" + string.Join("\n", problems.Take(30)));
        // Every choice in a choice row, and every speaker's name, at 150 %.
        var hubTargets = game.Db.Objects.Where(o => o.Kind == NarrativeKind.Hub).SelectMany(h => h.OutputPins)
            .SelectMany(pin => pin.Connections).Select(c => c.Target).Where(t => !string.IsNullOrEmpty(t.TextKey)).Distinct().ToList();
        // One row made from the template serves for all the choices; only its text changes, and it
        // is destroyed after the loop.
        var row = screen.ButtonChoiceTemplate!.Instantiate(screen.Node.Scene!, screen.PanelChoice).GetBehaviour<DialogueChoiceButton>()!;
        var choiceText = row.TextChoice!;
        Assert.True(choiceText.FollowsTextSize);
        foreach (var choice in hubTargets)
        {
            choiceText.Text = DialogueScreen.PrepareLine(game.Db.Localize(choice.TextKey!), 999, out _);
            if (!choiceText.Fits)
            {
                problems.Add($"{choice.TextKey}: the choice does not fit its row at 150 %");
            }
        }
        row.Node.Destroy();
        var speaker = screen.TextSpeaker!;
        Assert.True(speaker.FollowsTextSize);
        foreach (var entity in game.Db.Objects.Where(o => o.Kind == NarrativeKind.Entity))
        {
            speaker.Text = DialogueScreen.SpeakerName(entity);
            if (!speaker.Fits)
            {
                problems.Add($"{entity.Name}: the speaker's name does not fit at 150 %");
            }
        }
        Assert.True(hubTargets.Count > 50, $"only {hubTargets.Count} choices read");
        // The same list was asserted empty after the dialogue lines, so whatever it holds now
        // comes from the choices and names.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(30)));

        // A line longer than any the content has: the box grows upwards for it rather than letting it spill.
        float baseTop = screen.DialogueBox.Y;
        // Five copies of an 89-character sentence with four spaces between them make 449
        // characters.
        screen.SetLineText(string.Join(" ", Enumerable.Repeat("The archive keeps every file in triplicate, and the triplicates in a drawer nobody opens.", 5)));
        Assert.True(screen.LineNeed > 0);
        Assert.True(screen.DialogueBox.Y < baseTop);
        Assert.True(text.Layout.Height <= screen.DialogueBox.Y + screen.DialogueBox.Height - 20f - text.Node.WorldPosition.Y + 1f);
        screen.SetLineText("");
        Assert.Equal(0f, screen.LineNeed); // a short line again: the box is back at its size
    }

    [Fact]
    public void Every_hover_text_and_caption_stays_on_the_screen_at_150_percent()
    {
        if (TestHost.SystemFont() is null)
        {
            return;
        }
        using var game = AtLargestText();
        var hud = HUDManager.instance!;
        hud.Build();
        var hover = hud.TextHover!;
        var captions = AccessibilityManager.instance!;
        var texts = game.Db.Localization.Keys.Where(k => k.StartsWith("General.HoverText.", StringComparison.Ordinal)).ToList();
        Assert.True(texts.Count > 30, $"only {texts.Count} hover texts");
        var problems = new List<string>();
        foreach (string key in texts)
        {
            // A long double-barrelled name is added to each text, so the layout is tested with
            // more than the bare text needs.
            hud.SetHoverText(game.Db.Localize(key) + " " + "Agnes Pell-Whitcombe-Harrow");
            var layout = hover.Layout;
            // The node's Y is taken as the middle of the text, so half the height lies below it.
            // At Y 1000 a 120 px layout ends at 1060 and passes; a 180 px one ends at 1090, past
            // the 1080 limit.
            float bottom = hover.Node.LocalPosition.Y + layout.Height / 2f;
            if (bottom > 1080f || layout.Width > hover.WrapWidth + 0.5f || layout.LineCount > 3)
            {
                problems.Add($"{key}: {layout.LineCount} lines, {layout.Width:0} wide, bottom at {bottom:0}");
            }
        }
        foreach (string key in captions.CaptionKeys.Values.Distinct().Append("General.Caption.Speaks"))
        {
            // Fills the caption's placeholder, if it has one, with a longish speaker; a text
            // without one comes through unchanged.
            string caption = string.Format(System.Globalization.CultureInfo.InvariantCulture, game.Db.Localize(key), "Mortimer the shopkeeper");
            captions.Captions!.Show(caption, 1f);
            // Captions from earlier turns of the loop may still be up, so the new one is picked
            // out by its exact text, and exactly one must match.
            var shown = captions.Captions.Node.Children.Select(n => n.GetInChildren<TextRenderer>()).Where(t => t is not null && t.Text == caption).ToList();
            Assert.Single(shown);
            if (shown[0]!.Layout.Width > 1800f || !shown[0]!.FollowsTextSize)
            {
                problems.Add($"{key}: caption {shown[0]!.Layout.Width:0} wide");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
