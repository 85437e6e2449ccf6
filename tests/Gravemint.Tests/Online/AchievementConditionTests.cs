/*
 * Boots the real game for a test through MenuGame, puts it into a chosen state and looks at which
 * achievements AchievementManager completes. The theory calls CheckAchievements itself, so its
 * result depends only on the state; the last test leaves the calling to the game's own loop. The
 * middle test needs no game and compares the id constants with the built-in catalogue. The booted
 * game is reached through statics such as AchievementManager.instance and GameContext.Database,
 * which is why the class sits in the shared game collection, whose classes do not run in parallel.
 */
using Gravemint.Core;
using Gravemint.Online;
using Gravemint.Tests.Core;
using Gravemint.Tests.Frontend;

namespace Gravemint.Tests.Online;

/// <summary>The periodic conditions on the real content, each at the edge where it starts to hold.</summary>
[Collection(GameCollection.Name)]
public sealed class AchievementConditionTests
{
    /// <summary>
    /// Each row is an id, a state and the expected result. A state is a list split at ';', each
    /// part either a database variable with its value or one of the words the switch below knows.
    /// Neighbouring rows bracket a limit: 4999 money stays locked, 5000 unlocks.
    /// </summary>
    public static IEnumerable<object[]> Edges() => new[]
    {
        new object[] { AchievementManager.Necropimp, "inventory.money=4999", false },
        new object[] { AchievementManager.Necropimp, "inventory.money=5000", true },
        new object[] { AchievementManager.ThisIsFine, "day.ecology_change=-199", false },
        new object[] { AchievementManager.ThisIsFine, "day.ecology_change=-200", true },
        new object[] { AchievementManager.Benefactor, "day.peace_change=200", true },
        new object[] { AchievementManager.Utopia, "rep.ecology=350;rep.health=350;rep.peace=350;rep.prosperity=349", false },
        new object[] { AchievementManager.Utopia, "rep.ecology=350;rep.health=400;rep.peace=350;rep.prosperity=350", true },
        new object[] { AchievementManager.Armageddon, "rep.ecology=-350;rep.health=-350;rep.peace=-350;rep.prosperity=-350", true },
        new object[] { AchievementManager.Twoface, "coins=99", false },
        new object[] { AchievementManager.Twoface, "coins=100", true },
        new object[] { AchievementManager.SqueakyClean, "eraser=9", false },
        new object[] { AchievementManager.SqueakyClean, "eraser=10", true },
        new object[] { AchievementManager.TotalWar, "rep.worst_parameter_name=peace", false },
        new object[] { AchievementManager.TotalWar, "rep.worst_parameter_name=peace;finished", true },
        new object[] { AchievementManager.Stonks, "rep.best_parameter_name=prosperity;finished", true },
        new object[] { AchievementManager.Killdozer9000, "rep.bar_killdozer=1", true },
        new object[] { AchievementManager.PineappleLover, "profile.pineapple_guy_spared=true", true },
        new object[] { AchievementManager.BeginAgain, "started", false },
        new object[] { AchievementManager.BeginAgain, "started;ngplus", true },
    };

    [Theory, MemberData(nameof(Edges))]
    public void A_condition_unlocks_exactly_at_its_edge(string achievement, string state, bool unlocked)
    {
        using var game = MenuGame.Start();
        var carry = game.Carryover;
        foreach (string part in state.Split(';'))
        {
            string[] kv = part.Split('=');
            switch (kv[0])
            {
                case "coins": carry.AmountOfCoinFlips = int.Parse(kv[1]); break;
                case "eraser": carry.AmountOfEraserUses = int.Parse(kv[1]); break;
                case "finished": carry.bHasFinishedGame = true; break;
                case "started": carry.bHasStartedGame = true; break;
                case "ngplus": carry.bNewGamePlusEnabled = true; break;
                default:
                    // The type is picked by what parses first: "true" becomes a bool, "-200" an
                    // int and "peace" stays text. A bare word without '=' needs its own case
                    // above, because this branch reads kv[1].
                    object value = bool.TryParse(kv[1], out bool b) ? b : int.TryParse(kv[1], out int i) ? i : kv[1];
                    // A refused write fails the row under the variable's name, so a row expecting
                    // false cannot pass merely because its state was never set.
                    Assert.True(GameContext.Database!.Variables.SetValue(kv[0], value), kv[0]);
                    break;
            }
        }
        var achievements = AchievementManager.instance!;
        achievements.CheckAchievements();
        Assert.Equal(unlocked, achievements.Find(achievement)!.Completed);
        // A second check unlocks nothing again.
        achievements.CheckAchievements();
        Assert.Equal(unlocked ? 1 : 0, achievements.Unlocked.Count(a => a == achievement));
        // The same state may complete other achievements too; none of them may be listed twice
        // either.
        Assert.Equal(achievements.Unlocked.Distinct().Count(), achievements.Unlocked.Count);
    }

    [Fact]
    public void Every_achievement_of_the_game_is_in_the_catalogue_and_the_periodic_ones_have_a_condition()
    {
        // GetFields returns public fields only, so every public string constant on
        // AchievementManager counts as an id here. A constant for another purpose would break the
        // comparison below.
        var ids = typeof(AchievementManager).GetFields().Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()!).ToList();
        var catalogue = OnlineApi.AchievementCatalogueFile.ReadBuiltIn().Select(d => d.Id).ToList();
        // Both sides are sorted, so declaration order does not matter, but a missing, extra or
        // doubled id fails.
        Assert.Equal(catalogue.Order(), ids.Order());
        Assert.Equal(44, AchievementConditions.Periodic.Count);
        Assert.All(AchievementConditions.Periodic.Keys, id => Assert.Contains(id, catalogue));
    }

    [Fact]
    public void The_checks_run_about_every_five_seconds_whatever_is_shown()
    {
        using var game = MenuGame.Start();
        GameContext.Database!.Variables.SetValue("inventory.money", 6000);
        // The condition is never true, so the whole budget of 60 * 4 is spent. The unlock must not
        // have come by then and must come within the next 60 * 2, which brackets the fifth second
        // between the fourth and the sixth.
        game.Host.RunUntil(() => false, 60 * 4);
        Assert.False(AchievementManager.instance!.Find(AchievementManager.Necropimp)!.Completed);
        Assert.True(game.RunUntil(() => AchievementManager.instance!.Find(AchievementManager.Necropimp)!.Completed, 60 * 2), game.LastLines());
    }
}
