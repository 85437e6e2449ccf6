/*
 * Maps achievement identifiers to parameterless tests, which the achievement manager runs in its
 * periodic check for records not yet completed. A test that returns true makes the manager unlock
 * the record; nothing is unlocked or stored here. Achievements without an entry are passed over by
 * that check and must be unlocked elsewhere. Two tests call replaceable delegates that answer
 * false until another part of the game sets them.
 */
using Gravemint.Building;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Frontend;
using Gravemint.Narrative;
using Gravemint.State;
using static Gravemint.Online.AchievementManager;

namespace Gravemint.Online;

/// <summary>
/// The state-based achievements: for each, the condition the periodic check tests. Every test reads the state
/// it names where it lives (global variables, the run and carry-over states, the desk and its gadgets) and is
/// false while that state does not exist.
/// </summary>
public static class AchievementConditions
{
    /// <summary>Whether the piggy bank shows its fattest figure; the piggy bank sets it.</summary>
    public static Func<bool> PiggyBankAtFattest = () => false;

    /// <summary>Whether the fidget spinner is flaming; the spinner sets it.</summary>
    public static Func<bool> SpinnerFlaming = () => false;

    /// <summary>
    /// Ten minutes, compared with the time the elevator manager reports for the current scene; no
    /// input is looked at.
    /// </summary>
    private const int DeskIdleSeconds = 600;
    private const int MirrorSeconds = 900;
    private const int RichMoney = 5000;
    /// <summary>
    /// Used with both signs, and one parameter is enough: a change of -200 meets ThisIsFine and 200
    /// meets Benefactor, while 199 meets neither.
    /// </summary>
    private const int BigDailyChange = 200;

    /// <summary>
    /// The lambdas read state only when called, so the table can be built before any manager
    /// exists, and a delegate replaced later is still picked up. The indexer form lets a repeated
    /// key silently replace the earlier entry instead of throwing. Infinitarium walks the panel
    /// numbers from 0 up to but not including MAX, so MAX must stay above every real panel.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<bool>> Periodic = new Dictionary<string, Func<bool>>
    {
        [RipFashion] = () => SaveManager.instance?.AreAllAccessoriesOwned() == true,
        [Killdozer9000] = () => Flag("rep.bar_killdozer"),
        [Balancer] = () => Flag("rep.bar_balancer"),
        [MiseryGuts] = () => Flag("rep.bar_complainer"),
        [PineappleLover] = () => Flag("profile.pineapple_guy_spared"),
        [PineappleHater] = () => Flag("profile.pineapple_guy_died"),
        [MakeItRain] = () => Flag("game.got_salary_raise"),
        [Talemaster] = () => Flag("bar.mortimer_good_story_bro"),
        [NonSequitur] = () => Flag("bar.mortimer_nonsense_detected"),
        [EarsOfSteel] = () => Carry is { } c && c.MortimerBarStory1Told && c.MortimerBarStory2Told && c.MortimerBarStory3Told && c.MortimerBarStory4Told && c.MortimerBarStory5Told,
        [Utopia] = () => Parameters().All(v => v >= Threshold(EChaosThreshold.Utopian)),
        [Armageddon] = () => Parameters().All(v => v <= Threshold(EChaosThreshold.Critical)),
        [ThisIsFine] = () => DailyChanges().Any(v => v <= -BigDailyChange),
        [Benefactor] = () => DailyChanges().Any(v => v >= BigDailyChange),
        [BackToTheRoots] = () => FinishedWith(GlobalVars.WorstParameterName, "prosperity"),
        [TotalWar] = () => FinishedWith(GlobalVars.WorstParameterName, "peace"),
        [PlagueDoctor] = () => FinishedWith(GlobalVars.WorstParameterName, "health"),
        [GlobalWarming] = () => FinishedWith(GlobalVars.WorstParameterName, "ecology"),
        [Treehugger] = () => FinishedWith(GlobalVars.BestParameterName, "ecology"),
        [CureCancer] = () => FinishedWith(GlobalVars.BestParameterName, "health"),
        [WarChanges] = () => FinishedWith(GlobalVars.BestParameterName, "peace"),
        [Stonks] = () => FinishedWith(GlobalVars.BestParameterName, "prosperity"),
        [TheSacrifice] = () => Flag(GlobalVars.ToyGivenToCat),
        [FelineFury] = () => Flag(GlobalVars.CatExtremelyAnnoyed),
        [Oink] = () => PiggyBankAtFattest(),
        [ToBeOrNotToBe] = () => SceneTimeAtLeast(EScene.Desktop, DeskIdleSeconds),
        [MirrorLover] = () => SceneTimeAtLeast(EScene.DressingRoom, MirrorSeconds),
        [Necropimp] = () => (GameContext.Database?.GetInt(GlobalVars.Money) ?? 0) >= RichMoney,
        [Egg] = () => Flag("game.easter_egg_unlocked"),
        [Insubordinate] = () => Flag("game.game_over_fired"),
        [Infinitarium] = () => Enumerable.Range(0, (int)EGalleryPanelType.MAX).All(p => IsPanelUnlocked((EGalleryPanelType)p)),
        [FatesPet] = () => Flag("day.fourteen_got_extreme"),
        [Rulebender] = () => SaveManager.GetCurrentPlayerState()?.bRuleBender == true && Finished,
        [SqueakyClean] = () => (Carry?.AmountOfEraserUses ?? 0) >= EraserUsesNeeded,
        [DeskJockey] = () => GrimDesk.instance?.AreAllItemsInDrawers() == true,
        [Yarr] = () => (Carry?.ShopKeeperHellos.Count ?? 0) >= 28,
        [DarwinAward] = () => Carry?.bDarwinAward == true,
        [PosthumousSpiritualism] = () => (Carry?.DrinksDrankList.Count ?? 0) >= 16,
        [PhastmatologicalZoologist] = () => (Carry?.OwnedSpirits.Count ?? 0) >= 5,
        [BeginAgain] = () => Carry is { bHasStartedGame: true, bNewGamePlusEnabled: true },
        [LetItRip] = () => SpinnerFlaming(),
        [MeatYourUnmaker] = () => Flag("game.suggested_myum"),
        [IScream] = () => Flag("game.liked_ice_cream"),
        [Twoface] = () => (Carry?.AmountOfCoinFlips ?? 0) >= CoinFlipsNeeded,
    };

    /// <summary>A panel counts as unlocked by its carry-over flag or by the community statistics.</summary>
    public static bool IsPanelUnlocked(EGalleryPanelType panel) =>
        (Carry is { } c && Comics.EndingComposer.IsSeen(c, panel)) || StatsServiceController.instance?.GetPanelStatusByType(panel) == true;

    /// <summary>
    /// Fetched anew on each use, so a test sees the present state after a save is replaced.
    /// </summary>
    private static CarryoverPlayerState? Carry => SaveManager.GetCurrentCarryoverPlayerState();

    private static bool Finished => Carry?.bHasFinishedGame == true;

    /// <summary>A global variable that is true, or a number other than 0; false when the content lacks it.</summary>
    private static bool Flag(string name)
    {
        // Looking the name up first keeps GetValue from being asked for a variable the content
        // lacks.
        if (GameContext.Database?.Variables is not { } vars || vars.Find(name) is not { } v)
        {
            return false;
        }
        // A negative number such as -1 counts as true; a value of another type, such as text,
        // counts as false.
        return vars.GetValue(name) switch
        {
            bool b => b,
            int i => i != 0,
            _ => false,
        };
    }

    /// <summary>
    /// The enum's number is the array index, so its order must match the thresholds. Without a game
    /// manager the built-in four apply, where index 3 gives 350.
    /// </summary>
    private static int Threshold(EChaosThreshold t) =>
        (GameManager.instance?.ChaosThresholds ?? new[] { -350, -100, 100, 350 })[(int)t];

    private static IEnumerable<int> Parameters() => Values(GlobalVars.Ecology, GlobalVars.Health, GlobalVars.Peace, GlobalVars.Prosperity);

    private static IEnumerable<int> DailyChanges() => Values("day.ecology_change", "day.health_change", "day.peace_change", "day.prosperity_change");

    /// <summary>
    /// The numbers are read lazily, as the caller enumerates them, so Any stops reading at the
    /// first match.
    /// </summary>
    private static IEnumerable<int> Values(params string[] names) =>
        GameContext.Database is { } db ? names.Select(db.GetInt) : Enumerable.Empty<int>();

    /// <summary>
    /// Requires a finished game, so a parameter that is best or worst only midway does not count.
    /// The comparison is case-sensitive.
    /// </summary>
    private static bool FinishedWith(string variable, string parameter) =>
        Finished && GameContext.Database?.Variables.GetText(variable) == parameter;

    /// <summary>
    /// The scene must be the current one, and reaching the limit exactly is enough: 600 passes for
    /// 600.
    /// </summary>
    private static bool SceneTimeAtLeast(EScene scene, float seconds) =>
        ElevatorManager.instance is { } e && e.GetCurrentScene() == scene && e.GetCurrentSceneTime() >= seconds;
}
