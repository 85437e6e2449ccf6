using System.Globalization;
using System.Text;
using Gravemint.Building;
using Gravemint.Core;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.Platform.Input;
using Gravemint.Platform.Logging;
using Gravemint.State;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Narrative;

[Collection(GameCollection.Name)]
public class IntroReplayTests
{
    /// <summary>
    /// Each step clicks the continue button's place, then the choice slots from the bottom up, quickly: the
    /// first click that lands starts a fade, during which the screen ignores the others. Taking the lowest
    /// choice walks a hub to its way on.
    /// </summary>
    private static string ClickThroughScript(int steps)
    {
        var text = new StringBuilder("# Click through a dialogue: continue, else the lowest choice.\n");
        var slots = new List<(int X, int Y)> { (1690, 1010) };
        for (int slot = 3; slot >= 0; slot--)
        {
            slots.Add((1565, 867 + slot * 62));
        }
        double t = 4.0;
        for (int i = 0; i < steps; i++)
        {
            foreach (var (x, y) in slots)
            {
                text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{t:F2}s move screen {x} {y}"));
                text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{t + 0.02:F2}s press"));
                text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{t + 0.04:F2}s release"));
                t += 0.06;
            }
            t += 1.2;
        }
        return text.ToString();
    }

    [Fact]
    public void ANewRunPlaysTheIntroByClicksAndThenStartsTheFirstDay()
    {
        // A data folder of its own: a save left by another test would make this a continued run.
        using var game = TestBoot.Start(new BootOptions { FirstScene = OfficeScene.Name, LoadArt = false },
            script: InputScript.Parse(ClickThroughScript(60), "intro-click-through"));
        Assert.Empty(game.Boot.ContentErrors);
        var (host, log) = (game.Host, game.Log);

        Assert.True(host.RunUntil(() => DialogueManager.instance?.IsDialogueActive() == true, 600), "the intro never started");
        Assert.Equal(EDialoguePartner.Fate, DialogueManager.instance!.DialoguePartner);
        bool done = host.RunUntil(() => SaveManager.GetCurrentPlayerState()?.IsIntroDone() == true, 60 * 120);

        var screen = DialogueScreen.instance;
        Assert.True(done, $"the intro did not end at line '{screen?.CurrentLine}' (choices {screen?.VisibleChoices.Count}, continue {screen?.IsContinueShown}); last log lines:\n" + string.Join("\n", log.Lines.TakeLast(15)));
        var player = SaveManager.GetCurrentPlayerState()!;
        Assert.Equal(0, player.DayIndex);
        Assert.NotEmpty(player.CurrentDayProfiles);
        Assert.Equal(1, GameContext.Database!.GetInt(GlobalVars.CurrentCount));
        Assert.DoesNotContain(log.Lines, l => l.Contains(" ERROR ", StringComparison.Ordinal) && !l.Contains("names no object", StringComparison.Ordinal));
    }
}
